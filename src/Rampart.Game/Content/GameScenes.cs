using Rampart.Engine.Core;

namespace Rampart.Game.Content;

/// <summary>The build's scenes, in build order: the garage first, then the run, then the quick garage.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string GameScene = "GameScene";
    public const string MenuScene = "MenuScene";

    /// <summary>Each scene with what it is, in build order, as the command line's help lists them.</summary>
    public static readonly IReadOnlyList<(string Name, string What)> Described = new[]
    {
        (MainMenu, "the garage, where the game starts: the tower, armour and car parts, and PLAY"),
        (GameScene, "a run: five waves of enemies in the arena, coins to collect, the base pad to go home"),
        (MenuScene, "QUICK GARAGE: one screen selling the tower and the car parts (no armour)"),
    };

    /// <summary>Adds every scene of the game to a runtime's build.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(MainMenu, MainMenuScene.Build);
        scenes.Register(GameScene, RunScene.Build);
        scenes.Register(MenuScene, Content.MenuScene.Build);
    }
}
