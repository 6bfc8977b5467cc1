using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Replay;
using static Rampart.Game.Content.GarageWidgets;

namespace Rampart.Game.Content;

/// <summary>The main garage's WATCH LAST RUN button, under QUICK GARAGE, which stands under the balance.</summary>
public static class WatchLastRunLink
{
    public static WatchLastRunButton AddTo(SceneObject canvas)
    {
        var button = CaptionButton("WatchLastRunButton", canvas, Spot.At(0f, 1f, 230f, -265f, 400f, 70f), new Color(0.22f, 0.3f, 0.5f), "WATCH LAST RUN", 30f,
            Spot.At(0f, 1f, 280f, -375f, 320f, 80f, 1.5f));
        var watch = button.SceneObject.AddComponent<WatchLastRunButton>();
        watch.caption = button.SceneObject.GetComponentInChildren<TextLabel>();
        return watch;
    }
}
