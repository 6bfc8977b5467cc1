using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The build's scenes, in build order: the garage first, then the run, then the quick garage.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string GameScene = "GameScene";
    public const string MenuScene = "MenuScene";

    /// <summary>Adds every scene of the game to a runtime's build.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(MainMenu, MainMenuScene.Build);
        scenes.Register(GameScene, RunScene.Build);
        scenes.Register(MenuScene, Content.MenuScene.Build);
    }
}
