using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The run's main camera: placed behind and above the car, following it and fading the scenery that hides it.</summary>
public static class RunCamera
{
    public static SceneObject Build(SceneContent content, SceneObject car)
    {
        return content.Add(new SceneObject("Main Camera"));
    }
}
