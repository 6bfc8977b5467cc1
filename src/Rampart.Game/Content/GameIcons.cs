using Rampart.Engine.UI;
using static Rampart.Engine.UI.IconPart;

namespace Rampart.Game.Content;

/// <summary>
/// Every icon of the game, drawn from shapes: the shop's weapons and car parts, the coin, the heart and the controls'
/// signs. Coordinates are halves of the icon's size from its middle, y down (see <see cref="IconPart"/>).
/// </summary>
public static class GameIcons
{
    public static readonly Sprite Coin = Make("coin",
        Disc(0f, 0f, 1f), Ring(0f, 0f, 0.62f, 0.74f).AsHole(), Box(-0.09f, -0.38f, 0.18f, 0.76f).AsHole());

    public static readonly Sprite Gun = Make("gun",
        Rounded(-0.8f, -0.3f, 1f, 0.6f, 0.4f), Box(0.1f, -0.14f, 0.85f, 0.28f), Box(-0.6f, 0.2f, 0.35f, 0.55f));

    public static readonly Sprite Flame = Make("flame",
        Disc(0f, 0.3f, 0.55f), Tri(0f, -0.95f, -0.55f, 0.3f, 0.55f, 0.3f), Disc(0f, 0.4f, 0.25f).AsHole());

    public static readonly Sprite Saw = Make("saw",
        Poly(0f, 0f, 8, 0.95f), Poly(0f, 0f, 8, 0.95f, 22.5f), Disc(0f, 0f, 0.25f).AsHole());

    public static readonly Sprite Shield = Make("shield",
        Rounded(-0.7f, -0.85f, 1.4f, 0.9f, 0.3f), Tri(-0.7f, 0f, 0f, 0.95f, 0.7f, 0f));

    public static readonly Sprite Wheel = Make("wheel",
        Ring(0f, 0f, 0.6f, 0.95f), Disc(0f, 0f, 0.28f),
        Line(-0.62f, 0f, 0.62f, 0f, 0.12f), Line(-0.31f, -0.54f, 0.31f, 0.54f, 0.12f), Line(-0.31f, 0.54f, 0.31f, -0.54f, 0.12f));

    public static readonly Sprite Heart = Make("heart",
        Disc(-0.4f, -0.25f, 0.45f), Disc(0.4f, -0.25f, 0.45f), Tri(-0.82f, -0.05f, 0f, 0.85f, 0.82f, -0.05f));

    public static readonly Sprite Play = Make("play", Tri(-0.5f, -0.75f, -0.5f, 0.75f, 0.8f, 0f));

    public static readonly Sprite Lock = Make("lock",
        Ring(0f, -0.15f, 0.3f, 0.48f, 180f, 360f), Rounded(-0.65f, -0.15f, 1.3f, 1f, 0.25f));

    public static readonly Sprite Plus = Make("plus", Box(-0.15f, -0.8f, 0.3f, 1.6f), Box(-0.8f, -0.15f, 1.6f, 0.3f));

    public static readonly Sprite ArrowLeft = Make("arrow-left", Tri(-0.8f, 0f, 0f, 0.7f, 0f, -0.7f), Box(-0.05f, -0.22f, 0.85f, 0.44f));

    public static readonly Sprite Back = Make("back", Tri(-0.8f, 0f, 0f, 0.7f, 0f, -0.7f), Box(-0.05f, -0.22f, 0.85f, 0.44f));

    public static readonly Sprite ArrowRight = Make("arrow-right", Tri(0.8f, 0f, 0f, -0.7f, 0f, 0.7f), Box(-0.8f, -0.22f, 0.85f, 0.44f));

    public static readonly Sprite ArrowDown = Make("arrow-down", Tri(0f, 0.85f, -0.7f, 0f, 0.7f, 0f), Box(-0.22f, -0.8f, 0.44f, 0.85f));

    public static readonly Sprite Gear = Make("gear", Poly(0f, 0f, 8, 0.95f), Disc(0f, 0f, 0.75f), Disc(0f, 0f, 0.3f).AsHole());

    /// <summary>A whip aerial on its base, sending two waves.</summary>
    public static readonly Sprite Antenna = Make("antenna",
        Rounded(-0.45f, 0.55f, 0.9f, 0.3f, 0.5f), Box(-0.07f, -0.7f, 0.14f, 1.3f), Disc(0f, -0.75f, 0.16f),
        Ring(0f, -0.75f, 0.3f, 0.4f, 215f, 325f), Ring(0f, -0.75f, 0.55f, 0.65f, 220f, 320f));

    /// <summary>Two rails across the front on three posts.</summary>
    public static readonly Sprite Bullbar = Make("bullbar",
        Rounded(-0.9f, -0.55f, 1.8f, 0.24f, 1f), Rounded(-0.8f, 0.2f, 1.6f, 0.24f, 1f),
        Box(-0.62f, -0.45f, 0.16f, 0.75f), Box(-0.08f, -0.45f, 0.16f, 0.75f), Box(0.46f, -0.45f, 0.16f, 0.75f), Box(-0.5f, 0.44f, 1f, 0.2f).AsHole());

    /// <summary>A wide blade leaning forward on its arm, with its cutting edge.</summary>
    public static readonly Sprite Plough = Make("plough",
        Line(0f, -0.35f, 0f, -0.9f, 0.18f), Tri(-0.95f, 0.55f, 0.95f, 0.55f, 0.7f, -0.35f), Tri(-0.95f, 0.55f, 0.7f, -0.35f, -0.7f, -0.35f),
        Box(-0.95f, 0.45f, 1.9f, 0.18f).AsHole());

    /// <summary>A dome light on its bar, shining.</summary>
    public static readonly Sprite Siren = Make("siren",
        Ring(0f, 0.2f, 0f, 0.6f, 180f, 360f), Rounded(-0.85f, 0.2f, 1.7f, 0.35f, 0.4f), Disc(0f, -0.05f, 0.18f).AsHole(),
        Line(-0.7f, -0.45f, -0.92f, -0.68f, 0.12f), Line(0.7f, -0.45f, 0.92f, -0.68f, 0.12f), Line(0f, -0.6f, 0f, -0.95f, 0.12f));

    /// <summary>A row of spikes on a rail.</summary>
    public static readonly Sprite Spikes = Make("spikes",
        Box(-0.9f, 0.45f, 1.8f, 0.3f),
        Tri(-0.9f, 0.45f, -0.45f, 0.45f, -0.675f, -0.7f), Tri(-0.45f, 0.45f, 0f, 0.45f, -0.225f, -0.7f),
        Tri(0f, 0.45f, 0.45f, 0.45f, 0.225f, -0.7f), Tri(0.45f, 0.45f, 0.9f, 0.45f, 0.675f, -0.7f));

    /// <summary>A wing on two struts above the car's tail.</summary>
    public static readonly Sprite Spoiler = Make("spoiler",
        Rounded(-0.95f, -0.6f, 1.9f, 0.32f, 0.6f), Box(-0.58f, -0.32f, 0.16f, 0.65f), Box(0.42f, -0.32f, 0.16f, 0.65f),
        Rounded(-0.95f, 0.3f, 1.9f, 0.36f, 0.4f));

    /// <summary>Every icon above.</summary>
    public static IReadOnlyList<Sprite> All { get; } = new[]
    {
        Coin, Gun, Flame, Saw, Shield, Wheel, Heart, Play, Lock, Plus, ArrowLeft, Back, ArrowRight, ArrowDown, Gear,
        Antenna, Bullbar, Plough, Siren, Spikes, Spoiler,
    };

    private static Sprite Make(string name, params IconPart[] parts) => Sprite.Drawn(new IconDrawing(name, parts));
}
