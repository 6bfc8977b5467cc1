using Rampart.Engine.Core;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>The main garage's button to the quick garage, "MenuScene": beside the balance in landscape, under it in portrait.</summary>
public static class MenuSceneLink
{
    public static SceneLoadButton AddTo(SceneObject canvas)
    {
        var button = CaptionButton("QuickGarageButton", canvas, Spot.At(0f, 1f, 640f, -65f, 300f, 80f), GarageTowerScreen.CarColor, "QUICK GARAGE", 32f,
            Spot.At(0f, 1f, 265f, -245f, 300f, 80f, 1.5f));
        var link = button.SceneObject.AddComponent<SceneLoadButton>();
        link.sceneName = GameScenes.MenuScene;
        return link;
    }
}
