/*
 * Builds the models of the car's fittable parts. Each template pairs a name with a builder that
 * makes a new root, hangs primitive pieces under it through Shapes and returns it; the three
 * wheels share one builder and differ in its arguments. The pieces get renderers only, with no
 * colliders or behaviour. Positions are local to the mount point, with +Z forward, and mirrored
 * pieces take their side, L for negative X, from the sign of their offset.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content.Templates;

/// <summary>
/// The car parts' models. Each sits at its mount point's origin: wheels centred on the axle (they cover the car's own
/// tyre), the front tool ahead of the bumper, roof parts on the roof, body parts round the body.
/// </summary>
public static class CarPartTemplates
{
    // Wheels: a little larger than the car's own tyre (0.72 across), so a fitted wheel covers it.

    public static readonly Template StreetWheel = new("StreetWheel", () => Wheel("StreetWheel", 0.76f, 0.3f, Palette.Chrome, spokes: 5));
    /// <summary>
    /// The knobs stand 0.04 out of the tyre, so this wheel measures about 0.94 across, not 0.86:
    /// allow for that when changing its size.
    /// </summary>
    public static readonly Template OffroadWheel = new("OffroadWheel", () => Wheel("OffroadWheel", 0.86f, 0.4f, Palette.Hazard, spokes: 0, knobbly: true));
    public static readonly Template RacingWheel = new("RacingWheel", () => Wheel("RacingWheel", 0.78f, 0.34f, Palette.Gold, spokes: 8));

    /// <summary>
    /// The posts are centred midway between the rails and run from -0.16 to 0.14, flush with the
    /// low rail's underside and the top rail's upper side; move a rail and they need new numbers.
    /// </summary>
    public static readonly Template BullBar = new("BullBar", () =>
    {
        var bar = new SceneObject("BullBar");
        Shapes.Axle("Rail", bar, Palette.Chrome, new Vector3(0f, 0.1f, 0.08f), 0.08f, 1.3f);
        Shapes.Axle("LowRail", bar, Palette.Chrome, new Vector3(0f, -0.12f, 0.08f), 0.08f, 1.1f);
        foreach (var x in new[] { -0.35f, 0.35f })
            Shapes.Cylinder($"Post_{(x < 0 ? "L" : "R")}", bar, Palette.Chrome, new Vector3(x, -0.01f, 0.08f), 0.08f, 0.3f);
        return bar;
    });

    public static readonly Template PloughBlade = new("PloughBlade", () =>
    {
        var plough = new SceneObject("PloughBlade");
        // The tilt swings the bottom of the blade forward to about y -0.26, z 0.30, which is where
        // the cutting edge is placed; a new angle or height means moving the edge too.
        Shapes.Box("Blade", plough, Palette.Hazard, new Vector3(0f, -0.05f, 0.22f), new Vector3(1.6f, 0.45f, 0.06f), new Vector3(-20f, 0f, 0f));
        Shapes.Box("Edge", plough, Palette.Blade, new Vector3(0f, -0.27f, 0.3f), new Vector3(1.6f, 0.05f, 0.08f));
        foreach (var x in new[] { -0.4f, 0.4f })
            Shapes.Box($"Arm_{(x < 0 ? "L" : "R")}", plough, Palette.DarkSteel, new Vector3(x, -0.05f, 0.08f), new Vector3(0.08f, 0.08f, 0.3f));
        return plough;
    });

    /// <summary>
    /// The lamps start at 0.07, a hundredth inside the bar's top at 0.08, so no gap shows beneath
    /// them.
    /// </summary>
    public static readonly Template Siren = new("Siren", () =>
    {
        var siren = new SceneObject("Siren");
        Shapes.Box("Bar", siren, Palette.CarTrim, new Vector3(0f, 0.04f, 0f), new Vector3(0.9f, 0.08f, 0.22f));
        Shapes.Box("Red", siren, Palette.TailLight, new Vector3(-0.24f, 0.13f, 0f), new Vector3(0.36f, 0.12f, 0.18f));
        Shapes.Box("Blue", siren, Palette.ArmorPip, new Vector3(0.24f, 0.13f, 0f), new Vector3(0.36f, 0.12f, 0.18f));
        return siren;
    });

    /// <summary>
    /// The struts stand on the mount's plane and reach 0.24, where the wing's underside begins;
    /// everything sits behind the origin, towards the car's rear.
    /// </summary>
    public static readonly Template Spoiler = new("Spoiler", () =>
    {
        var spoiler = new SceneObject("Spoiler");
        foreach (var x in new[] { -0.4f, 0.4f })
            Shapes.Box($"Strut_{(x < 0 ? "L" : "R")}", spoiler, Palette.CarTrim, new Vector3(x, 0.12f, -0.35f), new Vector3(0.06f, 0.24f, 0.12f));
        Shapes.Box("Wing", spoiler, Palette.CarPaint, new Vector3(0f, 0.26f, -0.38f), new Vector3(1.2f, 0.05f, 0.32f), new Vector3(-8f, 0f, 0f));
        return spoiler;
    });

    /// <summary>
    /// Stands off the mount's centre, to one side and back. The pieces overlap to look joined: the
    /// whip starts at 0.05 inside the base, and the ball covers its top at 0.95.
    /// </summary>
    public static readonly Template Antenna = new("Antenna", () =>
    {
        var antenna = new SceneObject("Antenna");
        Shapes.Cylinder("Base", antenna, Palette.CarTrim, new Vector3(0.3f, 0.03f, -0.2f), 0.1f, 0.06f);
        Shapes.Cylinder("Whip", antenna, Palette.Chrome, new Vector3(0.3f, 0.5f, -0.2f), 0.02f, 0.9f);
        Shapes.Ball("Tip", antenna, Palette.TailLight, new Vector3(0.3f, 0.96f, -0.2f), 0.08f);
        return antenna;
    });

    public static readonly Template SideArmour = new("SideArmour", () =>
    {
        var armour = new SceneObject("SideArmour");
        foreach (var x in new[] { -0.73f, 0.73f })
        {
            string side = x < 0 ? "L" : "R";
            Shapes.Box($"Plate_{side}", armour, Palette.DarkSteel, new Vector3(x, 0.02f, 0f), new Vector3(0.06f, 0.34f, 1.5f));
            // Multiplying by 1.04 moves a rivet outwards on either side: 0.73 becomes about 0.76,
            // the plate's outer face, so half of each ball shows.
            for (int i = 0; i < 3; i++)
                Shapes.Ball($"Rivet_{side}_{i}", armour, Palette.Steel, new Vector3(x * 1.04f, 0.08f, (i - 1) * 0.55f), 0.07f);
        }
        return armour;
    });

    public static readonly Template SpikeSkirt = new("SpikeSkirt", () =>
    {
        var skirt = new SceneObject("SpikeSkirt");
        foreach (var x in new[] { -0.74f, 0.74f })
        {
            string side = x < 0 ? "L" : "R";
            Shapes.Box($"Rail_{side}", skirt, Palette.CarTrim, new Vector3(x, -0.1f, 0f), new Vector3(0.05f, 0.1f, 1.6f));
            // Spikes sit 0.35 apart, from -0.7 to 0.7 on a rail that reaches 0.8 each way. The
            // quarter turn about Z points the cone's +Y outwards, so its sign depends on the side.
            for (int i = 0; i < 5; i++)
                Shapes.Piece($"Spike_{side}_{i}", skirt, Mesh.Cone, Palette.Blade, new Vector3(x * 1.1f, -0.1f, (i - 2) * 0.35f),
                    new Vector3(0.09f, 0.09f, 0.09f), new Vector3(0f, 0f, x < 0 ? 90f : -90f));
        }
        return skirt;
    });

    /// <summary>The body-saw part's look in the shop. The run never builds it: owning it fits the body weapon instead.</summary>
    public static readonly Template BodySaw = new("BodySaw", () =>
    {
        var saw = new SceneObject("BodySaw");
        Shapes.Cylinder("Blade", saw, Palette.Blade, Vector3.Zero, 0.5f, 0.03f);
        // Raised by 0.02 so that the hub stands out of the blade's upper face only.
        Shapes.Cylinder("Hub", saw, Palette.Gold, new Vector3(0f, 0.02f, 0f), 0.12f, 0.05f);
        return saw;
    });

    /// <summary>
    /// The parts share one centre and are told apart by width: rim, spokes and cap are each wider
    /// than the one before, so each shows on both sides of the tyre instead of lying in the same
    /// plane.
    /// </summary>
    private static SceneObject Wheel(string name, float diameter, float width, Material rim, int spokes, bool knobbly = false)
    {
        var wheel = new SceneObject(name);
        Shapes.Axle("Tyre", wheel, Palette.Tyre, Vector3.Zero, diameter, width);
        Shapes.Axle("Rim", wheel, rim, Vector3.Zero, diameter * 0.62f, width + 0.02f);
        Shapes.Axle("Cap", wheel, Palette.CarTrim, Vector3.Zero, diameter * 0.2f, width + 0.05f);
        // A spoke is a box through the axle, so it shows as two opposite arms: 5 spokes, 72
        // degrees apart, give ten. Zero leaves the rim plain.
        for (int i = 0; i < spokes; i++)
        {
            float angle = i * 360f / spokes;
            Shapes.Box($"Spoke_{i}", wheel, rim, Vector3.Zero, new Vector3(width + 0.03f, diameter * 0.5f, 0.05f), new Vector3(angle, 0f, 0f));
        }
        if (knobbly)
        {
            for (int i = 0; i < 12; i++)
            {
                float angle = i * 30f * MathF.PI / 180f;
                // Knob centres lie on the tyre's surface, in the plane across the axle, so half of
                // each knob's height is sunk in the tyre.
                var at = new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle)) * (diameter / 2f);
                // Turning by 90 degrees less the knob's angle points its height away from the
                // axle: knob 3, at the top, needs no turn, and knob 0, at the front, a quarter
                // turn.
                Shapes.Box($"Knob_{i}", wheel, Palette.Tyre, at, new Vector3(width * 0.9f, 0.08f, 0.1f), new Vector3(90f - i * 30f, 0f, 0f));
            }
        }
        return wheel;
    }
}
