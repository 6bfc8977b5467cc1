using Rampart.Engine.Core;
using Rampart.Engine.UI;

using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Menu;

/// <summary>
/// One car part's control in the cosmetic panel: shows whether its part is the one fitted in its category (the body
/// garage keeps one part per category in the store) and dims its price while it is; greyed with a red price while
/// the balance cannot pay for it.
/// </summary>
public sealed class GaragePartButton : Component
{
    /// <summary>Position of the part in the body garage's car parts.</summary>
    public int partIndex;

    /// <summary>Category of the part: chooses the store key that says which part is fitted.</summary>
    public CarPartType category;

    /// <summary>Shown while this part is fitted.</summary>
    public SceneObject? fittedMark;

    /// <summary>The part's price.</summary>
    public TextLabel? priceText;

    /// <summary>Optional: swells the control when its part becomes the fitted one.</summary>
    public GaragePulse? pulse;

    /// <summary>Optional: greys the control, with its price in red, while the balance cannot pay for the part.</summary>
    public GarageAffordable? affordable;

    /// <summary>The part's price, compared with the saved balance.</summary>
    public int cost;

    private string _key = "";
    private bool _wasFitted;

    protected override void OnStart()
    {
        _key = KeyOf(category);
        _wasFitted = IsFitted;
    }

    protected override void OnUpdate()
    {
        bool fitted = _key.Length > 0 && Store.Read(_key, -1) == partIndex;
        if (fitted && !_wasFitted && pulse.Exists()) pulse!.Pulse();
        _wasFitted = fitted;
        if (fittedMark.Exists() && fittedMark!.ActiveSelf != fitted) fittedMark.SetActive(fitted);
        // The fitted part is not sold again, so it never looks too dear.
        if (affordable.Exists()) affordable!.Show(fitted || PriceRules.CanAfford(Store.Read(SavedProgress.Money, PriceRules.StartingMoney), cost));
        if (priceText.Exists() && (fitted || !affordable.Exists())) priceText!.Color = fitted ? FittedPrice : Price;
    }

    /// <summary>Whether the store says this part is fitted now.</summary>
    public bool IsFitted => _key.Length > 0 && Store.Read(_key, -1) == partIndex;

    private static readonly Rampart.Engine.Rendering.Color Price = new(1f, 0.86f, 0.3f);
    private static readonly Rampart.Engine.Rendering.Color FittedPrice = new(0.6f, 0.6f, 0.6f);

    /// <summary>The store key of a category, as the body garage writes it ("" for a value that is no category).</summary>
    public static string KeyOf(CarPartType type) => SavedProgress.PartKey(type) ?? "";
}
