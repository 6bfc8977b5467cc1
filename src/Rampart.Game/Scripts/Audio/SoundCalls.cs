using Rampart.Engine.Audio;
using Rampart.Engine.Core;

namespace Rampart.Game.Scripts.Audio;

/// <summary>How the game's components name a sound to play: one call, silent when the runtime has no sound.</summary>
public static class SoundCalls
{
    /// <summary>Plays one of <see cref="Content.Sounds"/> once; returns the voice's handle, or 0.</summary>
    public static int PlaySound(this Component component, string name, float volume = 1f, float pitch = 1f)
    {
        if (!component.Exists()) return 0;
        var runtime = component.Runtime;
        return runtime.GetModule<SoundModule>()?.Play(name, volume, pitch) ?? 0;
    }
}
