using Rampart.Engine.Core;
using Rampart.Game.Scripts.Menu;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>The main garage's button to the quick garage, "MenuScene": top left, under the balance.</summary>
public static class MenuSceneLink
{
    public static SceneLoadButton AddTo(SceneObject canvas)
    {
        var button = CaptionButton("QuickGarageButton", canvas, Spot.At(0f, 1f, 230f, -180f, 400f, 70f), GarageTowerScreen.CarColor, "QUICK GARAGE >", 30f,
            Spot.At(0f, 1f, 330f, -265f, 400f, 70f, 1.5f));
        var link = button.SceneObject.AddComponent<SceneLoadButton>();
        link.sceneName = GameScenes.MenuScene;
        return link;
    }
}
