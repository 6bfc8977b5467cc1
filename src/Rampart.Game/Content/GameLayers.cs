using System.Runtime.CompilerServices;
using Rampart.Engine.Physics;

namespace Rampart.Game.Content;

/// <summary>The game's own object layers, named as soon as the game is loaded.</summary>
public static class GameLayers
{
    /// <summary>The arena floor.</summary>
    public const int Ground = 8;

    /// <summary>Walls and obstacles: the scenery the follow camera fades and the wave director keeps spawns off.</summary>
    public const int Obstacle = 9;

    /// <summary>The player's car.</summary>
    public const int Player = 10;

    /// <summary>Enemies.</summary>
    public const int Enemy = 11;

    /// <summary>A coin's looks: the run's camera draws them, the minimap shows a dot instead.</summary>
    public const int Pickup = 12;

    /// <summary>The dots that stand for enemies and coins on the minimap; only the minimap's camera draws them.</summary>
    public const int MapMarker = 13;

    /// <summary>Names the layers; runs once when the game's code is first used, before any scene is built.</summary>
#pragma warning disable CA2255 // The layer names are project settings: they must exist before any code asks for them.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Define()
    {
        Layers.Define(Ground, "Ground");
        Layers.Define(Obstacle, "Obstacle");
        Layers.Define(Player, "Player");
        Layers.Define(Enemy, "Enemy");
        Layers.Define(Pickup, "Pickup");
        Layers.Define(MapMarker, "Map Marker");
    }
}
