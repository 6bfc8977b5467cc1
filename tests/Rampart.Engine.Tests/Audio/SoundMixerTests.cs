/*
 * Checks the mixer, the sound module and the WAV writer by reading numbers back out of rendered
 * samples. Most tests start voices from clips of one constant level, let Mix advance time by the
 * length of the buffer it fills, and then compare a single sample with the expected sum of levels.
 * Voice handles and counts are checked next to the samples, so that bookkeeping and audible result
 * must agree. The later tests go through SoundModule, first paced by a headless host's frames,
 * then filled from a second thread while the test thread starts and stops sounds.
 */
using Rampart.Engine.Audio;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;

namespace Rampart.Engine.Tests.Audio;

public class SoundMixerTests
{
    private const int Rate = SoundMixer.SampleRate;

    /// <summary>A clip of constant value: every sample <paramref name="level"/>, so mixed levels can be read off directly.</summary>
    private static SoundClip Flat(float seconds, float level = 0.5f)
    {
        var samples = new float[(int)(seconds * Rate)];
        Array.Fill(samples, level);
        return new SoundClip("flat", samples);
    }

    /// <summary>
    /// Takes the largest magnitude, starting from 0, so an empty span gives 0. A NaN sample carries
    /// through MathF.Max and then fails any bound the result is compared with.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    [Fact]
    public void A_sound_at_its_voice_limit_takes_over_its_own_oldest_voice_and_leaves_other_sounds_alone()
    {
        var mixer = new SoundMixer();
        var clip = Flat(1f, 0.01f);
        // Started before the shots, this voice is the oldest of all. Its survival shows that a
        // sound at its limit picks a victim among its own voices, not by age alone.
        int other = mixer.Start(clip, sound: 2, voiceLimit: 4, 1f, 1f, SoundBus.Effects, loop: false);
        var shots = new List<int>();
        for (int i = 0; i < 10; i++) shots.Add(mixer.Start(clip, sound: 1, voiceLimit: 3, 1f, 1f, SoundBus.Effects, loop: false));

        Assert.Equal(3, mixer.VoicesOf(1));
        Assert.Equal(4, mixer.ActiveVoices);
        Assert.True(mixer.IsPlaying(other));
        // The newest three sound; the seven before them were taken over.
        Assert.All(shots.Take(7), h => Assert.False(mixer.IsPlaying(h)));
        Assert.All(shots.Skip(7), h => Assert.True(mixer.IsPlaying(h)));
        // Ten shots at once are no louder than three.
        var output = new float[512];
        mixer.Mix(output);
        // Three shots and the other sound give 4 x 0.01 = 0.04; ten shots without the limit would
        // give 0.11. The clips last a second, so none has ended by sample 100.
        Assert.Equal(0.04f, output[100], 4);
    }

    [Fact]
    public void With_every_voice_taken_a_one_shot_replaces_the_oldest_one_shot_and_loops_are_never_cut()
    {
        var mixer = new SoundMixer();
        var clip = Flat(1f, 0.001f);
        var loops = new List<int>();
        // Each loop has its own sound number, so a limit of 1 never makes one loop replace
        // another, and exactly two voices stay free.
        for (int i = 0; i < SoundMixer.MaxVoices - 2; i++) loops.Add(mixer.Start(clip, 100 + i, 1, 1f, 1f, SoundBus.Music, loop: true));
        int first = mixer.Start(clip, 1, 8, 1f, 1f, SoundBus.Effects, false);
        int second = mixer.Start(clip, 1, 8, 1f, 1f, SoundBus.Effects, false);
        // The limit of 8 is far from reached, so only the full mixer forces this takeover. The
        // loops are older than the first one-shot, yet it is the one-shot that has to go.
        int third = mixer.Start(clip, 1, 8, 1f, 1f, SoundBus.Effects, false);

        Assert.False(mixer.IsPlaying(first));
        Assert.True(mixer.IsPlaying(second) && mixer.IsPlaying(third));
        Assert.All(loops, h => Assert.True(mixer.IsPlaying(h)));

        // All loops: nothing to take over.
        var full = new SoundMixer();
        for (int i = 0; i < SoundMixer.MaxVoices; i++) full.Start(clip, 100 + i, 1, 1f, 1f, SoundBus.Music, loop: true);
        // Handle 0 means that no voice was started.
        Assert.Equal(0, full.Start(clip, 1, 8, 1f, 1f, SoundBus.Effects, false));
    }

    [Fact]
    public void Many_overlapping_loud_sounds_are_limited_below_full_scale_and_a_quiet_sound_afterwards_comes_through_whole()
    {
        var mixer = new SoundMixer();
        var loud = Flat(0.2f, 0.9f);
        // Separate sound numbers keep all 32 from replacing each other. Their sum is 32 x 0.9 =
        // 28.8, well above the 20 asked for below.
        for (int i = 0; i < 32; i++) mixer.Start(loud, 1 + i, 1, 1f, 1f, SoundBus.Effects, false);
        // The buffer is exactly as long as the clip, so one Mix plays the voices to their end and
        // the count of active voices must be back at 0.
        var output = new float[(int)(0.2f * Rate)];
        mixer.Mix(output);

        Assert.True(mixer.PeakBeforeLimiter > 20f, $"the sum peaked at {mixer.PeakBeforeLimiter}");
        Assert.True(Peak(output) <= SoundMixer.Ceiling + 1e-6f, $"the mix peaked at {Peak(output)}");
        Assert.True(Peak(output) > 0.8f, "the limited mix should stay loud, not collapse");
        Assert.Equal(0, mixer.ActiveVoices);

        // A second later the limiter has let go: a quiet sound keeps its own level.
        mixer.Mix(new float[Rate]);
        mixer.Start(Flat(0.1f, 0.3f), 99, 1, 1f, 1f, SoundBus.Effects, false);
        var quiet = new float[1000];
        mixer.Mix(quiet);
        Assert.Equal(0.3f, quiet[500], 3);
    }

    /// <summary>
    /// The expected level is master x (music x 0.4 + effects x 0.2), with each volume first held to
    /// 0..1. In the last row master 3 becomes 1 and music -1 becomes 0, which leaves 1 x (0 + 0.2)
    /// = 0.2.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Volumes() => new()
    {
        // name, master, music, effects, expected level of (music 0.4 + effect 0.2)
        { "all full", 1f, 1f, 1f, 0.6f },
        { "master halves both", 0.5f, 1f, 1f, 0.3f },
        { "music off", 1f, 0f, 1f, 0.2f },
        { "effects off", 1f, 1f, 0f, 0.4f },
        { "master off", 0f, 1f, 1f, 0f },
        { "out of range is held to 0..1", 3f, -1f, 1f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_master_music_and_effects_volumes_scale_their_own_voices(string name, float master, float music, float effects, float expected)
    {
        _ = name;
        // The volumes are set before the first Mix. A glide across the 256 samples would still be
        // under way at sample 200, so the exact match there also shows that new voices begin at
        // their target level.
        var mixer = new SoundMixer { MasterVolume = master, MusicVolume = music, EffectsVolume = effects };
        mixer.Start(Flat(1f, 0.4f), 1, 1, 1f, 1f, SoundBus.Music, loop: true);
        mixer.Start(Flat(1f, 0.2f), 2, 1, 1f, 1f, SoundBus.Effects, loop: false);
        var output = new float[256];
        mixer.Mix(output);
        Assert.Equal(expected, output[200], 4);
    }

    [Fact]
    public void A_volume_change_glides_across_one_block_instead_of_jumping()
    {
        var mixer = new SoundMixer();
        int voice = mixer.Start(Flat(1f, 0.5f), 1, 1, 1f, 1f, SoundBus.Effects, loop: true);
        var block = new float[1000];
        // The first block is mixed at full volume, so the next one has a level to glide from. The
        // second block then falls as 0.5 x (1 - i / 1000): 0.5 at the start, 0.25 at sample 500
        // and almost 0 at 999.
        mixer.Mix(block);
        mixer.Set(voice, 0f, 1f);
        mixer.Mix(block);
        Assert.Equal(0.5f, block[0], 2);
        Assert.Equal(0.25f, block[500], 2);
        Assert.True(block[999] < 0.01f);
        for (int i = 1; i < block.Length; i++) Assert.True(block[i] <= block[i - 1] + 1e-6f);
    }

    /// <summary>
    /// The clip holds 4410 samples. Pitch 2 steps through it twice as fast and sounds for 2205,
    /// pitch 0.5 for 8820.
    /// </summary>
    public static TheoryData<float, int> Pitches() => new()
    {
        { 1f, 4410 },
        { 2f, 2205 },
        { 0.5f, 8820 },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void A_one_shot_ends_after_its_length_divided_by_its_pitch(float pitch, int samplesSounding)
    {
        var mixer = new SoundMixer();
        mixer.Start(Flat(0.1f, 0.5f), 1, 1, 1f, pitch, SoundBus.Effects, false);
        // One second outlasts even the slowest case, so every voice ends inside this single Mix.
        var output = new float[Rate];
        mixer.Mix(output);
        int sounding = 0;
        foreach (var s in output) if (s > 0.01f) sounding++;
        Assert.InRange(sounding, samplesSounding - 2, samplesSounding + 2);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_loop_plays_on_without_a_gap_until_stopped()
    {
        var mixer = new SoundMixer();
        // At pitch 1.37 the short clip wraps over a hundred times in the second, mostly at
        // fractional positions. Blending the last sample with silence instead of the clip's first
        // would show as a dip below 0.5.
        int voice = mixer.Start(Flat(0.01f, 0.5f), 1, 1, 1f, 1.37f, SoundBus.Music, loop: true);
        var output = new float[Rate];
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0.5f, s, 3));
        mixer.Stop(voice);
        mixer.Mix(output);
        Assert.Equal(0f, Peak(output));
    }

    [Fact]
    public void The_headless_module_mixes_each_frame_at_the_frames_pace_and_hands_it_to_the_recorder()
    {
        using var host = GameHost.Headless(_ => { });
        var sound = host.Runtime.GetModule<SoundModule>()!;
        sound.Register("Beep", Flat(0.05f, 0.5f), voiceLimit: 2);
        var heard = new List<float>();
        sound.Recorder = samples => { foreach (var s in samples) heard.Add(s); };

        host.RunFrames(30);
        // The recorder is also given the silent frames. At 60 frames a second, 30 frames make half
        // a second of samples, all zero as nothing has played yet.
        Assert.Equal(30 * Rate / 60, heard.Count);
        Assert.Equal(0f, heard.Max(MathF.Abs));

        Assert.NotEqual(0, sound.Play("Beep"));
        Assert.Equal(0, sound.Play("NoSuchSound"));
        host.RunFrames(30);
        Assert.Equal(60 * Rate / 60, heard.Count);
        // The beep starts at the start of frame 31's block and lasts 0.05 s.
        int start = heard.FindIndex(s => s != 0f);
        int end = heard.FindLastIndex(s => s != 0f);
        Assert.Equal(30 * Rate / 60, start);
        // The distance between first and last sample is one less than the number of samples, so
        // about 2204 for a beep of 2205; the range leaves room for rounding at the ends.
        Assert.InRange(end - start, (int)(0.05f * Rate) - 3, (int)(0.05f * Rate) + 1);
        Assert.Equal(1, sound.PlayCount("Beep"));
        Assert.Equal(0, sound.VoicesOf("Beep"));
    }

    [Fact]
    public void A_wav_file_holds_what_was_written_and_opens_even_when_never_closed()
    {
        var folder = Directory.CreateTempSubdirectory("rampart-wav-");
        try
        {
            var path = Path.Combine(folder.FullName, "out.wav");
            // Two whole seconds and a bit: the header of the open file may lag behind by the last
            // 123 samples, but not by a full second.
            var samples = new float[Rate * 2 + 123];
            for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.01f) * 0.7f;
            // Two values that 16-bit samples can't hold: 5 must come back as full scale, 1, and
            // NaN as silence, 0.
            samples[10] = 5f;
            samples[11] = float.NaN;
            var writer = WavWriter.Create(path);
            writer.Write(samples);
            // Read while still open: the header counts at least the whole seconds written.
            using (var copy = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                // The writer still has the file open for writing, so the stream above must share
                // write access or opening it would fail. The bytes go to a copy that
                // WavWriter.Read can open freely.
                var bytes = new byte[copy.Length];
                copy.ReadExactly(bytes);
                File.WriteAllBytes(path + ".copy.wav", bytes);
            }
            Assert.True(WavWriter.Read(path + ".copy.wav").Length >= Rate * 2);
            writer.Dispose();

            var back = WavWriter.Read(path);
            Assert.Equal(samples.Length, back.Length);
            Assert.Equal(1f, back[10], 3);
            Assert.Equal(0f, back[11]);
            Assert.Equal(samples[5000], back[5000], 3);
            // A 44-byte header, then two bytes for each sample.
            Assert.Equal(44 + samples.Length * 2, new FileInfo(path).Length);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_device_thread_mixing_while_the_game_starts_and_stops_voices_never_reads_a_voice_half_replaced()
    {
        // More long sounds than voices, and a very short one: with every voice taken, the short sound takes over a
        // long voice. Taken over in the middle of a mix, the long voice's place in its clip would land on the short
        // clip and be read far past its end.
        var module = new SoundModule();
        for (int s = 0; s < 30; s++) module.Register($"long{s}", Flat(2f, 0.001f), voiceLimit: 2);
        module.Register("short", Flat(0.001f, 0.001f), voiceLimit: SoundMixer.MaxVoices);
        module.DrivenByDevice = true;
        Exception? failure = null;
        int fills = 0;
        using var done = new ManualResetEventSlim();
        var device = new Thread(() =>
        {
            // An exception that escapes a plain thread ends the whole test process, so it is kept
            // in failure and asserted after Join.
            var buffer = new float[2048];
            try
            {
                for (; !done.IsSet; Interlocked.Increment(ref fills)) module.Fill(buffer);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        device.Start();
        // Played until the device has mixed a few thousand buffers (a bound on the loop, not on its time).
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; Volatile.Read(ref fills) < 3000 && failure == null && DateTime.UtcNow < giveUp; i++)
        {
            // Even turns walk through long0 to long29 and begin again at turn 60; odd turns play
            // the short clip. As 7 is odd, the stops below hit long and short sounds in turn.
            int voice = module.Play(i % 2 == 0 ? $"long{i / 2 % 30}" : "short");
            if (i % 7 == 0) module.Stop(voice);
            Assert.True(module.VoicesOf("short") <= SoundMixer.MaxVoices);
        }
        // The device loop ends only on this signal or on an exception, so it must come before
        // Join.
        done.Set();
        device.Join();
        Assert.Null(failure);
        Assert.True(fills >= 3000, $"the device thread mixed {fills} buffers");
    }
}
