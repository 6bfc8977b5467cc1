using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Base;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Content;

/// <summary>
/// The player's base: a round blue pad 5.6 across on the floor, away from where the car starts, with a glowing ring,
/// corner lamps and a flag on a mast that shows from afar; its trigger volume counts the car home. The countdown
/// shows on a panel at the top of the screen and on a badge over the pad.
/// </summary>
public static class BasePad
{
    /// <summary>Centre of the pad on the floor.</summary>
    public static readonly Vector3 Position = new(24f, 0f, 10f);

    public const float Radius = 2.8f;

    /// <summary>
    /// Where the countdown badge floats, from the pad's centre, world units: halfway up the flag's mast, where the car
    /// seldom stands and clear of the countdown panel at the top of the screen (at the mast's top the two met).
    /// </summary>
    public static readonly Vector3 BadgeOffset = new(Radius - 0.2f, 2f, Radius - 0.2f);

    private static readonly Material PadMaterial = new(Color.FromHex("#2F5FA8"), "BasePad") { Smoothness = 0.4f };
    private static readonly Material RingMaterial = new(Shader.UnlitColor, Color.FromHex("#7FE0FF"), "BaseRing");
    private static readonly Material MarkMaterial = new(Color.FromHex("#E8F2FF"), "BaseMark") { Smoothness = 0.3f };
    private static readonly Material FlagMaterial = new(Color.FromHex("#FFD23F"), "BaseFlag") { Emission = Color.FromHex("#A07800") * 0.4f };

    public static BaseZone Build(SceneContent content, SceneObject canvas)
    {
        var pad = content.Add(new SceneObject("BaseZone") { Layer = Layers.IgnoreRaycast });
        pad.Transform.Position = Position;

        // The ring lies under the pad's top, so only its rim shows around the edge.
        Shapes.Cylinder("Ring", pad, RingMaterial, new Vector3(0f, 0.02f, 0f), Radius * 2f + 0.3f, 0.04f).GetComponent<MeshRenderer>()!.CastShadows = false;
        Shapes.Cylinder("Pad", pad, PadMaterial, new Vector3(0f, 0.04f, 0f), Radius * 2f, 0.06f).GetComponent<MeshRenderer>()!.CastShadows = false;
        // A white house mark on the pad: a square with a roof.
        Shapes.Box("Mark", pad, MarkMaterial, new Vector3(0f, 0.08f, -0.25f), new Vector3(1.4f, 0.02f, 1.1f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        Shapes.Box("Roof", pad, MarkMaterial, new Vector3(0f, 0.08f, 0.55f), new Vector3(1.25f, 0.02f, 1.25f), new Vector3(0f, 45f, 0f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        Shapes.Cylinder("Mast", pad, MarkMaterial, new Vector3(Radius - 0.2f, 1.6f, Radius - 0.2f), 0.12f, 3.2f);
        Shapes.Box("Flag", pad, FlagMaterial, new Vector3(Radius - 0.2f - 0.5f, 2.85f, Radius - 0.2f), new Vector3(1f, 0.6f, 0.04f));
        for (int i = 0; i < 4; i++)
        {
            float angle = MathF.PI / 4f + i * MathF.PI / 2f;
            Shapes.Ball("Lamp", pad, RingMaterial, new Vector3(MathF.Cos(angle) * (Radius + 0.1f), 0.12f, MathF.Sin(angle) * (Radius + 0.1f)), 0.3f)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // An upright capsule as tall as the car is high: the car counts as in once any part of it is over the pad.
        pad.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = Radius, Height = 8f, Center = new Vector3(0f, 0.5f, 0f) });

        var panel = GarageWidgets.Panel("BasePanel", canvas,
            Spot.At(0.5f, 1f, 0f, -180f, 620f, 100f),
            Spot.At(0.5f, 1f, 0f, -330f, 620f, 100f, 1.7f),
            new Color(0.1f, 0.2f, 0.38f, 0.92f));
        var label = GarageWidgets.Label("CountdownText", panel, Spot.Fill(10f), "Returning Base: 5.0", 46f, bold: true);
        var padLabel = PadCountdown(canvas, pad, out var padPanel);

        return pad.AddComponent(new BaseZone
        {
            menuSceneName = GameScenes.MainMenu,
            waitTime = 5.0f,
            baseUIPanel = panel,
            countdownText = label,
            padPanel = padPanel,
            padCountdownText = padLabel,
        });
    }

    /// <summary>
    /// The countdown on the pad: a round badge with "HOME IN" and the seconds left, kept halfway up the flag's mast as the
    /// camera sees it.
    /// </summary>
    private static TextLabel PadCountdown(SceneObject canvas, SceneObject pad, out SceneObject badge)
    {
        badge = GarageWidgets.Element("PadCountdown", canvas, Spot.At(0.5f, 0.5f, 0f, 0f, 220f, 220f, 0.72f), Spot.At(0.5f, 0.5f, 0f, 0f, 220f, 220f, 1.2f));
        badge.AddComponent(new Image { Sprite = Sprite.Circle, Color = new Color(0.1f, 0.2f, 0.38f, 0.85f), RaycastTarget = false });
        var rim = GarageWidgets.Element("PadCountdownRim", badge, Spot.Fill());
        rim.AddComponent(new Image { Sprite = Sprite.Ring(8f), Color = RingMaterial.Color, RaycastTarget = false });
        GarageWidgets.Label("PadCountdownCaption", badge, Spot.Centred(0f, 50f, 200f, 40f), "HOME IN", 30f, bold: true);
        var seconds = GarageWidgets.Label("PadCountdownText", badge, Spot.Centred(0f, -15f, 200f, 100f), "5.0", 78f, bold: true);
        badge.AddComponent(new ScreenAnchor { target = pad.Transform, offset = BadgeOffset });
        badge.SetActive(false);
        return seconds;
    }
}
