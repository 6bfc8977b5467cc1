using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Mobile;
using Tevaron;

namespace Rampart.Game.Content;

/// <summary>The run's screen: the canvas with its scaler, the touch joystick's input area and the screen-layout manager.</summary>
public static class RunHud
{
    /// <summary>What the rest of the scene needs of the screen.</summary>
    public sealed class Parts
    {
        /// <summary>The run's canvas; other screen pieces (health, coins, panels) go under it.</summary>
        public SceneObject? Canvas { get; set; }

        /// <summary>The floating touch joystick on the input area.</summary>
        public MobileJoystick? Joystick { get; set; }
    }

    /// <summary>Reference resolution of the run's interface, in pixels.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    public static Parts Build(SceneContent content, SceneObject car, SceneObject camera)
    {
        var canvas = content.Add(new SceneObject("HUD Canvas"));
        canvas.AddComponent(new Canvas { SortingOrder = 0 });
        canvas.AddComponent(new CanvasScaler
        {
            ScaleMode = CanvasScaleMode.ScaleWithScreenSize,
            ReferenceResolution = ReferenceResolution,
            ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight,
            MatchWidthOrHeight = 0.5f,
        });

        var joystick = BuildJoystick(canvas);
        RunHealthPanel.Build(canvas, car);
        ControlsHintPanel.Build(canvas, car);
        PausePanel.Build(canvas);
        SaveProblemPanels.Build(canvas, withOpeningNotice: false);

        // The screen-layout manager lives from the first scene that holds one; later copies remove themselves.
        var manager = content.Add(new SceneObject("OrientationManager"));
        manager.AddComponent(new OrientationManager { referenceResolution = ReferenceResolution, landscapeMatch = 0.5f, portraitMatch = 0f });

        // Wider view when the phone is held upright, so the arena around the car stays in sight.
        camera.AddComponent(new ResponsiveCamera { landscapeFOV = 50f, portraitFOV = 75f });

        return new Parts { Canvas = canvas, Joystick = joystick };
    }

    /// <summary>
    /// The input area (the left part of the screen in landscape, the lower half in portrait) with the joystick's
    /// base and knob under a canvas group that hides both until the player presses the area.
    /// </summary>
    private static MobileJoystick BuildJoystick(SceneObject canvas)
    {
        var area = new SceneObject("Joystick Area", canvas);
        var areaRect = area.AddComponent<RectTransform>();
        area.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        var areaLayout = area.AddComponent<ResponsiveTransform>();
        areaRect.AnchorMin = new Vector2(0f, 0f);
        areaRect.AnchorMax = new Vector2(0.5f, 0.75f);
        areaRect.SizeDelta = Vector2.Zero;
        areaRect.AnchoredPosition = Vector2.Zero;
        areaLayout.SaveAsLandscape();
        areaRect.AnchorMax = new Vector2(1f, 0.5f);
        areaLayout.SaveAsPortrait();

        var group = new SceneObject("Joystick", area);
        group.AddComponent<RectTransform>().Stretch();
        var canvasGroup = group.AddComponent(new CanvasGroup { Alpha = 0f, BlocksPointer = false });

        var background = new SceneObject("Joystick Background", group);
        var backgroundRect = background.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(260f, 260f), new Vector2(300f, 300f));
        background.AddComponent(new Image { Sprite = Sprite.Circle, Color = new Color(0.08f, 0.1f, 0.14f, 0.35f), RaycastTarget = false });
        var rim = new SceneObject("Joystick Rim", background);
        rim.AddComponent<RectTransform>().Stretch();
        rim.AddComponent(new Image { Sprite = Sprite.Ring(8f), Color = new Color(1f, 1f, 1f, 0.75f), RaycastTarget = false });
        var backgroundLayout = background.AddComponent<ResponsiveTransform>();
        backgroundLayout.SaveAsLandscape();
        backgroundRect.SizeDelta = new Vector2(480f, 480f);
        backgroundRect.AnchoredPosition = new Vector2(400f, 400f);
        backgroundLayout.SaveAsPortrait();

        var handle = new SceneObject("Joystick Handle", background);
        var handleRect = handle.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));
        handle.AddComponent(new Image { Sprite = Sprite.Circle, Color = new Color(1f, 1f, 1f, 0.9f), RaycastTarget = false });
        var handleLayout = handle.AddComponent<ResponsiveTransform>();
        handleLayout.SaveAsLandscape();
        handleRect.SizeDelta = new Vector2(200f, 200f);
        handleLayout.SaveAsPortrait();

        return area.AddComponent(new MobileJoystick
        {
            joystickBackground = backgroundRect,
            joystickHandle = handleRect,
            joystickCanvasGroup = canvasGroup,
        });
    }
}
