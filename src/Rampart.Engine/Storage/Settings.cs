namespace Rampart.Engine.Storage;

/// <summary>What the player sets on the settings panel. Volumes are 0..1.</summary>
public sealed record GameSettings
{
    /// <summary>Volume of everything; default 0.8.</summary>
    public float MasterVolume { get; init; } = 0.8f;

    /// <summary>Volume of the music; default 0.6.</summary>
    public float MusicVolume { get; init; } = 0.6f;

    /// <summary>Volume of the effects; default 1.</summary>
    public float EffectsVolume { get; init; } = 1f;

    /// <summary>Fullscreen instead of a window; default off.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Frames wait for the screen's refresh; default on.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>The frame-time readout in a corner of the screen; default off.</summary>
    public bool ShowFrameTime { get; init; }

    /// <summary>The keys and gamepad buttons that drive the car; default W A S D.</summary>
    public ControlBindings Controls { get; init; } = new();

    /// <summary>The same settings with every volume within 0..1 (a value that is not a number becomes its default).</summary>
    public GameSettings Bounded()
    {
        var defaults = new GameSettings();
        return this with
        {
            MasterVolume = Bound(MasterVolume, defaults.MasterVolume),
            MusicVolume = Bound(MusicVolume, defaults.MusicVolume),
            EffectsVolume = Bound(EffectsVolume, defaults.EffectsVolume),
        };
    }

    private static float Bound(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
}
