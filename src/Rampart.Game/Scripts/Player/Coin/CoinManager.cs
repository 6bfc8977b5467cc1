using System.Globalization;
using Rampart.Engine.Core;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Scripts.Run;

namespace Rampart.Game.Scripts.Player.Coin;

/// <summary>
/// The run's wallet: loads the player's money when the run starts, shows it on the money label, and writes every
/// collected coin back to the saved progress at once, so the money is kept however the run ends.
/// </summary>
public sealed class CoinManager : Component
{
    /// <summary>The wallet coins pay into.</summary>
    public static CoinManager? instance;

    /// <summary>Optional: shows the money.</summary>
    public TextLabel? coinText;

    /// <summary>The player's money: the saved amount plus what this run collected.</summary>
    public int currentCoins = 0;

    private string saveKey = SavedProgress.Money;

    /// <summary>Whether a wallet is usable from this runtime: it exists and belongs to it (tests run many runtimes).</summary>
    public static bool IsLive(CoinManager? wallet, Runtime runtime) => wallet.Exists() && wallet!.SceneObject.Runtime == runtime;

    protected override void OnCreate()
    {
        if (!IsLive(instance, Runtime)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => LoadCoins();

    /// <summary>Adds money, shows it and saves it at once. The total stops at the largest whole number the save can hold.</summary>
    public void AddMoney(int amount)
    {
        currentCoins = (int)Math.Clamp((long)currentCoins + amount, int.MinValue, int.MaxValue);
        SceneAudio.Coin(this);
        RunStats.Of(this)?.CoinCollected(amount);
        UpdateUI();
        SaveCoins();
    }

    private void UpdateUI()
    {
        if (coinText.Exists()) coinText!.Text = "$" + currentCoins.ToString(CultureInfo.InvariantCulture);
    }

    private void LoadCoins()
    {
        currentCoins = Store.Read(saveKey, 0);
        UpdateUI();
    }

    private void SaveCoins()
    {
        Store.Write(saveKey, currentCoins);
        Store.Flush();
    }
}
