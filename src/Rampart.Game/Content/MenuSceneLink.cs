using Rampart.Engine.Core;
using Rampart.Game.Scripts.Menu;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>The main garage's button to the quick garage, "MenuScene": top right, beside the reset button.</summary>
public static class MenuSceneLink
{
    public static SceneLoadButton AddTo(SceneObject canvas)
    {
        var button = CaptionButton("QuickGarageButton", canvas, Spot.At(1f, 1f, -430f, -65f, 300f, 80f), GarageTowerScreen.CarColor, "QUICK GARAGE", 32f,
            Spot.At(1f, 1f, -720f, -130f, 300f, 80f, 1.8f));
        var link = button.SceneObject.AddComponent<SceneLoadButton>();
        link.sceneName = GameScenes.MenuScene;
        return link;
    }
}
