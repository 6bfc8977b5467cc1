using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The arena of the run: floor, boundary walls, obstacles and the sun.</summary>
public static class Arena
{
    public static void Build(SceneContent content)
    {
        content.Add(new SceneObject("Arena"));
    }
}
