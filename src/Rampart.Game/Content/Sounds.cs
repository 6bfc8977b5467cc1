using Rampart.Engine.Audio;

namespace Rampart.Game.Content;

/// <summary>
/// The game's sounds by name, with how many voices of each may sound at once. Every sound is made by the game's own
/// code (<see cref="SoundEffects"/>, <see cref="MusicLoops"/>) the first time a scene asks for them, and kept for the
/// rest of the process: they are the same for every run.
/// </summary>
public static class Sounds
{
    public const string Button = "Button";
    public const string Purchase = "Purchase";
    public const string PurchaseRefused = "PurchaseRefused";
    public const string TurretShot = "TurretShot";
    public const string Flame = "Flame";
    public const string SawLaunch = "SawLaunch";
    public const string SawHit = "SawHit";
    public const string BodyGun = "BodyGun";
    public const string EnemyHit = "EnemyHit";
    public const string EnemyDeath = "EnemyDeath";
    public const string Coin = "Coin";
    public const string PlayerHit = "PlayerHit";
    public const string BlockHit = "BlockHit";
    public const string BlockBroken = "BlockBroken";
    public const string CarExplosion = "CarExplosion";
    public const string WaveAnnounced = "WaveAnnounced";
    public const string WaveCompleted = "WaveCompleted";
    public const string CountdownTick = "CountdownTick";
    public const string GameOver = "GameOver";
    public const string Engine = "Engine";
    public const string GarageMusic = "GarageMusic";
    public const string RunMusic = "RunMusic";

    private sealed record Entry(string Name, Func<float[]> Make, int Voices, float Volume, SoundBus Bus = SoundBus.Effects);

    private static readonly Entry[] Bank =
    [
        new(Button, SoundEffects.Button, 2, 0.5f),
        new(Purchase, SoundEffects.Purchase, 2, 0.8f),
        new(PurchaseRefused, SoundEffects.PurchaseRefused, 1, 0.7f),
        new(TurretShot, SoundEffects.TurretShot, 6, 0.45f),
        new(Flame, SoundEffects.Flame, 2, 0.5f),
        new(SawLaunch, SoundEffects.SawLaunch, 3, 0.5f),
        new(SawHit, SoundEffects.SawHit, 4, 0.45f),
        new(BodyGun, SoundEffects.BodyGun, 4, 0.45f),
        new(EnemyHit, SoundEffects.EnemyHit, 6, 0.4f),
        new(EnemyDeath, SoundEffects.EnemyDeath, 4, 0.6f),
        new(Coin, SoundEffects.Coin, 4, 0.5f),
        new(PlayerHit, SoundEffects.PlayerHit, 2, 0.8f),
        new(BlockHit, SoundEffects.BlockHit, 2, 0.55f),
        new(BlockBroken, SoundEffects.BlockBroken, 2, 0.9f),
        new(CarExplosion, SoundEffects.CarExplosion, 1, 0.85f),
        new(WaveAnnounced, SoundEffects.WaveAnnounced, 1, 0.8f),
        new(WaveCompleted, SoundEffects.WaveCompleted, 1, 0.8f),
        new(CountdownTick, SoundEffects.CountdownTick, 1, 0.7f),
        new(GameOver, SoundEffects.GameOver, 1, 0.9f),
        new(Engine, SoundEffects.EngineHum, 1, 0.35f),
        new(GarageMusic, MusicLoops.Garage, 1, 0.85f, SoundBus.Music),
        new(RunMusic, MusicLoops.Run, 1, 0.75f, SoundBus.Music),
    ];

    private static readonly Lazy<SoundClip[]> Clips = new(() =>
    {
        var clips = new SoundClip[Bank.Length];
        for (int i = 0; i < Bank.Length; i++) clips[i] = new SoundClip(Bank[i].Name, Bank[i].Make());
        return clips;
    });

    /// <summary>Registers every sound of the game with a runtime's sound (once per runtime).</summary>
    public static void RegisterAll(SoundModule sound)
    {
        if (sound.Has(Button)) return;
        var clips = Clips.Value;
        for (int i = 0; i < Bank.Length; i++) sound.Register(Bank[i].Name, clips[i], Bank[i].Voices, Bank[i].Volume, Bank[i].Bus);
    }
}
