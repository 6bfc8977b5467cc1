using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Game.Scripts.Player.Movment;
using Rampart.Game.Scripts.Pool;

namespace Rampart.Game.Scripts.Player.Coin;

/// <summary>
/// A dropped coin: bobs where it fell until the car comes within its magnet range, then flies to just above the car
/// and, on arrival, pays its value into the run's wallet and disappears (it is kept for the next drop). Sits on the
/// root of the coin template. A reused coin starts again where it is dropped, as a new one does.
/// </summary>
public sealed class CoinController : Component, IReusable
{
    /// <summary>Optional: the coin's target; when empty, the car is found on the first tick.</summary>
    public Transform? manualPlayerTarget;

    /// <summary>Money added when the coin is collected.</summary>
    public int coinValue = 1;

    /// <summary>Speed of the bobbing, radians per second.</summary>
    public float bobSpeed = 3.0f;

    /// <summary>Height of the bobbing above and below the drop point, world units.</summary>
    public float bobHeight = 0.5f;

    /// <summary>Distance to the car below which the coin starts to fly.</summary>
    public float magnetRange = 6.0f;

    /// <summary>Flying speed, world units per second.</summary>
    public float flySpeed = 20.0f;

    private Transform? targetPlayer;
    private Vector3 startPos;
    private bool isMagnetized;
    private float randomOffset;
    private bool collected;
    // Cleared when the coin is reused: its first tick takes its drop point and its target again, as a new coin's does.
    private bool _begun;

    /// <summary>The line written when a coin finds no car to fly to.</summary>
    public const string NoTargetError = "HATA: Coin Player'ı bulamadı! Sahnedeki karakterinde 'SimpleCarController' scripti olduğundan emin ol.";

    /// <summary>The coin lands this far above its target's position.</summary>
    private static readonly Vector3 AimAbove = new(0f, 1f, 0f);

    /// <summary>Distance to the landing point below which the coin is collected.</summary>
    private const float CollectDistance = 0.5f;

    /// <summary>Whether the coin has started flying to its target.</summary>
    public bool IsMagnetized => isMagnetized;

    /// <summary>The transform the coin flies to, or null when it found none.</summary>
    public Transform? Target => targetPlayer;

    protected override void OnStart() => Begin();

    /// <summary>Back to a new coin: not collected, not flying, its drop point and target taken at its next tick.</summary>
    public void OnReuse()
    {
        collected = false;
        isMagnetized = false;
        targetPlayer = null;
        _begun = false;
    }

    private void Begin()
    {
        _begun = true;
        startPos = Transform.Position;
        randomOffset = Random.Range(0f, 100f);
        if (manualPlayerTarget != null) targetPlayer = manualPlayerTarget;
        else
        {
            var car = FindFirst<SimpleCarController>();
            if (car != null) targetPlayer = car.Transform;
            else targetPlayer = Runtime.FindWithTag("Player")?.Transform;
        }
        if (targetPlayer == null) Log.Error(NoTargetError);
    }

    protected override void OnUpdate()
    {
        if (!_begun) Begin();
        if (targetPlayer == null || collected) return;
        var p = Transform.Position;
        var q = targetPlayer.Position;
        if (!isMagnetized)
        {
            float bob = bobHeight * MathF.Sin((Time.Time + randomOffset) * bobSpeed);
            Transform.Position = new Vector3(startPos.X, startPos.Y + bob, startPos.Z);
            if (Vector3.Distance(p, q) < magnetRange) isMagnetized = true;
            return;
        }
        var aim = q + AimAbove;
        var next = Motion.MoveTowards(p, aim, flySpeed * Time.DeltaTime);
        Transform.Position = next;
        if (Vector3.Distance(next, aim) < CollectDistance) CollectCoin();
    }

    private void CollectCoin()
    {
        // Paid once: the object lingers until the end of the frame.
        collected = true;
        var wallet = CoinManager.instance;
        if (CoinManager.IsLive(wallet, Runtime)) wallet!.AddMoney(coinValue);
        ObjectPool.GiveAtEndOfFrame(SceneObject);
    }
}
