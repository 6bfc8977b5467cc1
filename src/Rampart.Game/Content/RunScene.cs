using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The run scene "GameScene": the arena, the car and its tower rebuilt from the store.</summary>
public static class RunScene
{
    public static SceneContent Build()
    {
        var content = new SceneContent();
        content.Add(new SceneObject("Arena"));
        return content;
    }
}
