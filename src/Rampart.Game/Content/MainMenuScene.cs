using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The garage scene "MainMenu": where the player spends money before a run.</summary>
public static class MainMenuScene
{
    public static SceneContent Build()
    {
        var content = new SceneContent();
        content.Add(new SceneObject("Garage"));
        return content;
    }
}
