using Rampart.Engine.Core;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>
/// The main garage's button to the quick garage, "MenuScene": under the balance in both orientations, clear of the
/// title on every width. The quick garage's way back stands in the same place, so a second press never lands on RESET.
/// </summary>
public static class MenuSceneLink
{
    /// <summary>Where both garages put their button to the other one.</summary>
    public static readonly Spot Landscape = Spot.At(0f, 1f, 200f, -175f, 340f, 80f);

    /// <summary>The same in portrait.</summary>
    public static readonly Spot Portrait = Spot.At(0f, 1f, 265f, -245f, 300f, 80f, 1.5f);

    public static SceneLoadButton AddTo(SceneObject canvas)
    {
        var button = CaptionButton("QuickGarageButton", canvas, Landscape, GarageTowerScreen.CarColor, "QUICK GARAGE", 32f,
            Portrait);
        var link = button.SceneObject.AddComponent<SceneLoadButton>();
        link.sceneName = GameScenes.MenuScene;
        return link;
    }
}
