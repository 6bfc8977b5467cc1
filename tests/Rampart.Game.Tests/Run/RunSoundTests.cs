/*
 * Checks what the player hears, by the sound module's play counts and by measuring recorded
 * samples. Record connects the mixer to a WAV file; the test then plays a garage visit or a run
 * with about a second between events, reads the file back, and looks with Rms for sound at each
 * event and quiet before it. The file is read only after its writer is disposed, which is why the
 * recording stands in a using block. The tests of the countdown, the weapons and the music need no
 * file and ask for counts, pitches, live voices and the music level.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Hosting;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Audio;
using Rampart.Game.Scripts.Player.Base;
using Rampart.Game.Tests.Fight;

namespace Rampart.Game.Tests.Run;

/// <summary>What the player hears: the sounds of a scripted garage visit and run, written to a WAV file as --audio-out does.</summary>
public class RunSoundTests : IDisposable
{
    /// <summary>
    /// Samples per second: a time in seconds multiplied by this gives an index into the recorded
    /// samples.
    /// </summary>
    private const int Rate = SoundMixer.SampleRate;
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("rampart-sound-");

    /// <summary>
    /// xUnit creates a new instance for each test, so each has a folder of its own, removed with
    /// the recordings in it.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>Records everything the host's mixer plays into a WAV file, with the music off so the effects stand alone.</summary>
    private WavWriter Record(GameHost host, string name)
    {
        var settings = host.Runtime.GetModule<SettingsStore>()!;
        settings.Change(settings.Current with { MusicVolume = 0f, MasterVolume = 1f, EffectsVolume = 1f });
        var writer = WavWriter.Create(Path.Combine(_folder.FullName, name));
        // The recorder stays attached after the writer is disposed, so the tests run no more
        // frames of that host once the using block has ended. The caller owns the writer.
        host.Runtime.GetModule<SoundModule>()!.Recorder = writer.Write;
        return writer;
    }

    /// <summary>
    /// Root mean square, the average loudness between two times in seconds. Samples of 0.3 and -0.4
    /// give the root of (0.09 + 0.16) / 2, about 0.35. Times beyond the recording are clamped to
    /// it, and an empty span gives 0, which a check for quiet would accept.
    /// </summary>
    private static float Rms(float[] samples, float from, float to)
    {
        int a = Math.Clamp((int)(from * Rate), 0, samples.Length), b = Math.Clamp((int)(to * Rate), 0, samples.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += samples[i] * samples[i];
        return b > a ? (float)Math.Sqrt(sum / (b - a)) : 0f;
    }

    /// <summary>
    /// The largest swing to either side of zero, or 0 for an empty recording.
    /// </summary>
    private static float Peak(float[] samples)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.MenuScene)]
    public void The_garage_file_is_quiet_until_a_purchase_and_a_refusal_are_heard_at_their_moments(string scene)
    {
        using var host = GameHost.Headless(GameScenes.Register);
        // Enough for one block and not for two: the purchase takes 200 and leaves 50.
        host.Store.Write("PlayerMoney", 250);
        var path = Path.Combine(_folder.FullName, "garage.wav");
        using (Record(host, "garage.wav"))
        {
            Assert.True(host.LoadScene(scene));
            host.RunSeconds(1f);
            // The button is clicked directly and not through the pointer, which would take two
            // frames, so the purchase falls at 1.0 s in the file.
            host.Find("AddBlockButton")!.GetComponent<Engine.UI.Button>()!.Click();
            host.RunSeconds(1f);
            // 50 left: the second block is refused.
            host.Find("AddBlockButton")!.GetComponent<Engine.UI.Button>()!.Click();
            host.RunSeconds(1f);
        }
        var heard = WavWriter.Read(path);
        // Three scripted seconds, with 800 samples of slack for rounding to frames.
        Assert.InRange(heard.Length, 3 * Rate - 800, 3 * Rate + 800);
        // The spans keep clear of the clicks at 1.0 s and 2.0 s, so a frame of delay cannot move a
        // sound into a span that should be quiet.
        Assert.True(Rms(heard, 0.1f, 0.95f) < 1e-4f, "the garage should be silent with the music off");
        Assert.True(Rms(heard, 1.0f, 1.3f) > 0.05f, $"the purchase is too quiet ({Rms(heard, 1.0f, 1.3f)})");
        Assert.True(Rms(heard, 1.6f, 1.95f) < 1e-4f, "the purchase should be over by 1.6 s");
        Assert.True(Rms(heard, 2.0f, 2.3f) > 0.05f, $"the refusal is too quiet ({Rms(heard, 2.0f, 2.3f)})");
        Assert.True(Peak(heard) <= SoundMixer.Ceiling + 1e-3f);
        Assert.Equal(1, host.Runtime.GetModule<SoundModule>()!.PlayCount(Sounds.Purchase));
        Assert.Equal(1, host.Runtime.GetModule<SoundModule>()!.PlayCount(Sounds.PurchaseRefused));
        // Both clicks sound the button itself, the refused one too, on top of the sound for the
        // outcome.
        Assert.Equal(2, host.Runtime.GetModule<SoundModule>()!.PlayCount(Sounds.Button));
    }

    [Fact]
    public void A_scripted_run_sounds_each_of_its_events_when_it_happens()
    {
        using var run = RunFixture.Open(("OwnedBlockCount", 1), ("Block_0_Type", -1));
        var path = Path.Combine(_folder.FullName, "run.wav");
        var sound = run.Runtime.GetModule<SoundModule>()!;
        // The game time of each event, used afterwards to find it in the file; countsAt keeps what
        // had been played before the event, for the failure message only.
        var at = new Dictionary<string, float>();
        var countsAt = new Dictionary<string, string>();
        // Reads the sound names by reflection and casts each to string, so a public field of
        // another type in Sounds would make this throw.
        string Counts() => string.Join(", ", typeof(Sounds).GetFields().Select(f => (string)f.GetValue(null)!).Where(n => sound.PlayCount(n) > 0).Select(n => $"{n} {sound.PlayCount(n)}"));
        // The count is compared straight after the act with no frame between, so the act has to
        // start its sound during the call. The time is noted first, while it is still the moment
        // of the event.
        void Expect(string name, Action act)
        {
            countsAt[name] = Counts();
            int before = sound.PlayCount(name);
            at[name] = run.Now;
            act();
            Assert.True(sound.PlayCount(name) > before, $"{name} was not heard");
        }

        using (Record(run.Host, "run.wav"))
        {
            run.Frames(1);
            Assert.Equal(1, sound.PlayCount(Sounds.WaveAnnounced));
            Assert.True(sound.IsPlaying(run.Host.FindFirst<SceneAudio>()!.MusicVoice));
            Assert.Equal(1, sound.VoicesOf(Sounds.Engine));
            // The motor is left out of the file so each event stands alone in it.
            run.Car.GetComponent<CarEngineSound>()!.Enabled = false;
            // The arena's hazards too: a trap under an enemy would wound it between the scripted events.
            var traps = new List<Scripts.Arena.SpikeTrap>();
            var launchers = new List<Scripts.Arena.PopUpLauncher>();
            run.Runtime.FindAll(traps);
            run.Runtime.FindAll(launchers);
            foreach (var hazard in traps) hazard.SceneObject.SetActive(false);
            foreach (var hazard in launchers) hazard.SceneObject.SetActive(false);
            Assert.True(run.RunUntil(() => run.Enemies().Count >= 2, 4f));
            // Two enemies are enough, and they stand still: their own strikes would sound between the scripted events.
            run.Waves.totalWaves = 0;
            foreach (var enemy in run.Enemies()) enemy.GetComponent<Scripts.Enemy.EnemyAI>()!.Enabled = false;
            run.Host.FindFirst<Scripts.Player.Health.PlayerDamageZone>()!.Enabled = false;

            // The sounds so far need time to fade, because the file must be quiet shortly before
            // each event. The seconds between the later events serve the same end.
            run.Seconds(1f);

            Expect(Sounds.EnemyHit, () => run.Enemies()[0].TakeDamage(1f));
            run.Seconds(1f);
            Expect(Sounds.EnemyDeath, () => run.Enemies()[0].TakeDamage(1e6f));
            run.Seconds(1f);
            Expect(Sounds.Coin, () => run.Wallet.AddMoney(1));
            run.Seconds(1f);
            Expect(Sounds.BlockHit, () => run.Health.TakeDamage(1));
            run.Seconds(1f);
            // What the block cannot absorb is not passed on to the car, which has to survive for
            // the next event.
            Expect(Sounds.BlockBroken, () => run.Health.TakeDamage(100000));
            run.Seconds(1f);
            Expect(Sounds.PlayerHit, () => run.Health.TakeDamage(10));
            run.Seconds(1f);
            var baseZone = run.Host.FindFirst<BaseZone>()!;
            // Noted before the car explodes and compared at the game over: the base's countdown
            // must not tick during that wait.
            int ticks = sound.PlayCount(Sounds.CountdownTick);
            Expect(Sounds.CarExplosion, () => run.Health.TakeDamage(100000));
            Assert.True(run.RunUntil(() => sound.PlayCount(Sounds.GameOver) > 0, 4f));
            // The game over comes by itself after the explosion, so its time is taken once it has
            // been heard. The check for quiet leaves it out, as it follows another sound without a
            // scripted pause.
            at[Sounds.GameOver] = run.Now;
            Assert.Equal(ticks, sound.PlayCount(Sounds.CountdownTick));
            Assert.False(baseZone.IsPlayerInZone);
            run.Host.RunSeconds(1f);
        }

        var heard = WavWriter.Read(path);
        foreach (var (name, time) in at)
        {
            // Each event's sound starts in the frame it happened (the file starts with the first frame).
            float t = time + 1f / 60f;
            // For an event at 5.00 s, t is about 5.017: the sound is looked for from 5.017 to
            // 5.097 s, and the quiet from 4.667 to 4.967 s.
            Assert.True(Rms(heard, t, t + 0.08f) > 0.03f, $"{name} at {t:0.00} s is not in the file (rms {Rms(heard, t, t + 0.08f)})");
            Assert.True(Rms(heard, t - 0.35f, t - 0.05f) < 0.02f || name == Sounds.GameOver, $"the file is not quiet before {name} (played so far: {countsAt.GetValueOrDefault(name)})");
        }
        Assert.True(Peak(heard) <= SoundMixer.Ceiling + 1e-3f);
    }

    [Fact]
    public void The_base_countdown_ticks_once_a_second_and_coins_in_quick_succession_rise_in_pitch()
    {
        using var run = RunFixture.Open();
        var sound = run.Runtime.GetModule<SoundModule>()!;
        run.Frames(1);
        var body = run.Car.GetComponent<Engine.Physics.RigidBody>()!;
        // The car's speed is taken away before the move, so that it does not roll off the pad
        // during the countdown.
        body.Stop();
        body.MovePosition(BasePad.Position);
        Assert.True(run.RunUntil(() => run.Host.FindFirst<BaseZone>()!.IsPlayerInZone, 1f));
        // The extra half second keeps the count of four from hanging on a single frame.
        run.Seconds(4.5f);
        Assert.Equal(4, sound.PlayCount(Sounds.CountdownTick));

        // A fresh run, so no earlier coin can have raised the pitch.
        using var coins = RunFixture.Open();
        coins.Frames(1);
        var audio = coins.Host.FindFirst<SceneAudio>()!;
        var pitches = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // PlayCoin returns the pitch it used. Gaps of 0.2 s keep the series rising, while the
            // longer wait after the loop ends it and the next coin is back at 1.
            pitches.Add(audio.PlayCoin());
            coins.Seconds(0.2f);
        }
        coins.Seconds(1f);
        pitches.Add(audio.PlayCoin());
        Assert.Equal(1f, pitches[0]);
        for (int i = 1; i < 4; i++) Assert.True(pitches[i] > pitches[i - 1], $"coin {i + 1} did not rise");
        // Each coin rises by a semitone, so the fourth is three steps up: 2 to the power 3/12,
        // about 1.189.
        Assert.Equal(MathF.Pow(2f, 3f / 12f), pitches[3], 4);
        Assert.Equal(1f, pitches[4]);
    }
}

/// <summary>Each weapon on the car is heard when it works on the enemies of the first wave.</summary>
public class WeaponSoundTests
{
    /// <summary>
    /// The number is the weapon for the first block; -1 means that no block is bought and the car's
    /// body carries the weapon.
    /// </summary>
    public static TheoryData<string, int, string> Weapons() => new()
    {
        { "gun turret", Catalogue.GunTurret, Sounds.TurretShot },
        { "flamethrower", Catalogue.Flamethrower, Sounds.Flame },
        { "saw launcher", Catalogue.SawLauncher, Sounds.SawLaunch },
        { "body gun", -1, Sounds.BodyGun },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void A_weapon_is_heard_when_it_fires(string name, int blockWeapon, string expected)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        // Armour enough that the car outlives the wait for a weapon that fires only after seconds of enemies in reach.
        using var run = blockWeapon >= 0
            ? RunFixture.Open(("OwnedBlockCount", 1), ("Block_0_Type", blockWeapon), ("Block_0_ArmorLevel", 5), ("BodyArmorLevel", 10))
            : RunFixture.Open((Scripts.Progress.SavedProgress.PartSaw, Catalogue.BodySawPartIndex), ("BodyArmorLevel", 10));
        var sound = run.Runtime.GetModule<SoundModule>()!;
        bool Heard() => sound.PlayCount(expected) > 0;
        Assert.True(run.RunUntil(Heard, 15f), $"no {expected} within 15 s of the run");
        if (expected == Sounds.Flame)
        {
            // The flame is a held sound: one voice carries it, however long it burns.
            Assert.Equal(1, sound.VoicesOf(Sounds.Flame));
            // Paused, the roar falls silent and is let go.
            run.Runtime.Time.TimeScale = 0f;
            // Game time stands still in these frames, so the voice has to be let go by frames
            // passing and not by the game clock.
            run.Frames(30);
            Assert.Equal(0, sound.VoicesOf(Sounds.Flame));
        }
    }
}

/// <summary>The run's music while the game stands still.</summary>
public class MusicTests
{
    [Fact]
    public void The_music_grows_softer_while_paused_and_comes_back_on_resume()
    {
        using var run = RunFixture.Open();
        run.Frames(2);
        var audio = run.Host.FindFirst<SceneAudio>()!;
        Assert.Equal(1f, audio.MusicLevel);
        Hands.Tap(run.Host, Engine.Input.Key.Escape);
        // The level changes over several frames and must do so while game time is stopped. After
        // 120 frames it has arrived, so the comparison can be exact.
        run.Frames(120);
        Assert.Equal(audio.stillMusicLevel, audio.MusicLevel);
        // Softer, not stopped: the same voice plays on through the pause.
        Assert.True(run.Runtime.GetModule<SoundModule>()!.IsPlaying(audio.MusicVoice));
        Hands.Tap(run.Host, Engine.Input.Key.Escape);
        run.Frames(120);
        Assert.Equal(1f, audio.MusicLevel);
    }
}
