/*
 * Builds a fixed set of materials when the class is initialised and keeps them in static fields
 * for other code to hand to renderers. No initialiser reads another field, so their order is free.
 * Readonly fixes the reference, not the material: a property set through a field later shows on
 * whatever still shares that material.
 */
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content;

/// <summary>The game's shared materials. Renderers share them; a renderer that changes its colour takes its own copy.</summary>
public static class Palette
{
    /// <summary>
    /// The initialiser sets Smoothness after the constructor has run; where it is left out, as in
    /// CarTrim, the Material's own default stands.
    /// </summary>
    public static readonly Material CarPaint = new(Color.FromHex("#E8552B"), "CarPaint") { Smoothness = 0.6f };
    public static readonly Material CarTrim = new(Color.FromHex("#2B2F36"), "CarTrim");
    public static readonly Material Glass = new(Color.FromHex("#7FB8D8"), "Glass") { Smoothness = 0.9f };
    public static readonly Material Chrome = new(Color.FromHex("#C9CED6"), "Chrome") { Smoothness = 0.85f };
    public static readonly Material Tyre = new(Color.FromHex("#1C1C1F"), "Tyre") { Smoothness = 0.05f };
    public static readonly Material Hub = new(Color.FromHex("#9AA0A8"), "Hub") { Smoothness = 0.5f };
    /// <summary>
    /// Emission is set apart from the base colour and scaled down, here to 0.6 of its hex colour
    /// against 0.4 for TailLight, so changing one leaves the other as it was.
    /// </summary>
    public static readonly Material Headlight = new(Color.FromHex("#FFF6D0"), "Headlight") { Emission = Color.FromHex("#FFF0B0") * 0.6f };
    public static readonly Material TailLight = new(Color.FromHex("#D01C1C"), "TailLight") { Emission = Color.FromHex("#FF2020") * 0.4f };

    public static readonly Material Crate = new(Color.FromHex("#B7844A"), "Crate") { Smoothness = 0.1f };
    /// <summary>
    /// Unlit, as is BarFill, so scene lighting does not shade the bar's colours.
    /// </summary>
    public static readonly Material BarBack = new(Shader.UnlitColor, Color.FromHex("#202020"), "BarBack");
    public static readonly Material BarFill = new(Shader.UnlitColor, Color.FromHex("#5AD15A"), "BarFill");
    public static readonly Material ArmorPip = new(Color.FromHex("#4FA3FF"), "ArmorPip") { Emission = Color.FromHex("#2060C0") * 0.5f };

    public static readonly Material Steel = new(Color.FromHex("#7D8590"), "Steel") { Smoothness = 0.5f };
    public static readonly Material DarkSteel = new(Color.FromHex("#3E444C"), "DarkSteel") { Smoothness = 0.5f };
    public static readonly Material BlueSteel = new(Color.FromHex("#3F6FA8"), "BlueSteel") { Smoothness = 0.6f };
    public static readonly Material Gold = new(Color.FromHex("#E2B33C"), "Gold") { Smoothness = 0.8f };
    public static readonly Material FuelRed = new(Color.FromHex("#C8322A"), "FuelRed") { Smoothness = 0.5f };
    public static readonly Material FlameOrange = new(Color.FromHex("#FF8A1F"), "FlameOrange") { Emission = Color.FromHex("#FF6A00") * 0.5f };
    /// <summary>
    /// Sets no Emission, unlike FlameOrange, so the look comes from the dark base colour and the
    /// Material's defaults.
    /// </summary>
    public static readonly Material Ember = new(Color.FromHex("#5A1410"), "Ember");
    public static readonly Material SawGreen = new(Color.FromHex("#3E9B4F"), "SawGreen") { Smoothness = 0.4f };
    public static readonly Material Blade = new(Color.FromHex("#D9DDE2"), "Blade") { Smoothness = 0.9f };
    public static readonly Material Hazard = new(Color.FromHex("#F2C318"), "Hazard");
    public static readonly Material Purple = new(Color.FromHex("#7B4FC9"), "Purple") { Smoothness = 0.6f };
    public static readonly Material Lime = new(Color.FromHex("#9AD83A"), "Lime") { Smoothness = 0.4f };
    /// <summary>
    /// Just short of full white: F2 is 242 of 255, about 0.95 a channel.
    /// </summary>
    public static readonly Material White = new(Color.FromHex("#F2F2F2"), "White");
}
