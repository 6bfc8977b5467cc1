using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// Sits on a purchase's button: greys it, with its price in red, while the balance cannot pay for it. The button still
/// takes presses, so pressing it says why nothing was bought. Its garage tells it after every change.
/// </summary>
public sealed class GarageAffordable : Component
{
    /// <summary>The button's own picture.</summary>
    public Image? look;

    /// <summary>The label with the price.</summary>
    public TextLabel? priceText;

    /// <summary>The price's colour while affordable.</summary>
    public Color priceColor = new(1f, 0.86f, 0.3f);

    /// <summary>The price's colour while the balance is too low.</summary>
    public Color shortPriceColor = new(0.95f, 0.38f, 0.36f);

    /// <summary>How much of the button's own colour stays while the balance is too low.</summary>
    public float dimming = 0.45f;

    private Color _ownColor;
    private bool _captured;

    /// <summary>Whether the button shows that its purchase cannot be paid for now.</summary>
    public bool LooksUnaffordable { get; private set; }

    /// <summary>Shows the button as affordable or not.</summary>
    public void Show(bool affordable)
    {
        if (look.Exists() && !_captured)
        {
            _ownColor = look!.Color;
            _captured = true;
        }
        LooksUnaffordable = !affordable;
        if (look.Exists()) look!.Color = affordable ? _ownColor : new Color(_ownColor.R * dimming, _ownColor.G * dimming, _ownColor.B * dimming, _ownColor.A);
        if (priceText.Exists()) priceText!.Color = affordable ? priceColor : shortPriceColor;
    }
}
