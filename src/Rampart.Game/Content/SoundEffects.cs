/*
 * Synthesises the game's effects as arrays of samples, one parameterless method per effect, so
 * that the sound bank can hold each as a delegate and run it once for its clip. A method takes a
 * buffer, lays tones and noise over one another in it, filters it in place where it should sound
 * duller, and returns it brought to a level. Filtering comes before levelling because it changes
 * the peak. Every noise burst has a fixed seed of its own, so an effect comes out the same in each
 * run. The flame and the engine's hum are loops.
 */
using Rampart.Engine.Audio;
using static Rampart.Engine.Audio.SoundSynth;

namespace Rampart.Game.Content;

/// <summary>The game's effects, each made from a few tones and noise bursts.</summary>
public static class SoundEffects
{
    /// <summary>
    /// One tone fills the whole buffer and drops from 1400 to 900 Hz, which makes a click rather
    /// than a note.
    /// </summary>
    public static float[] Button()
    {
        var s = Silence(0.06f);
        Tone(s, 0f, 0.06f, 1400f, 900f, 0.6f, Wave.Triangle, decay: 0.3f);
        return Normalise(s, 0.6f);
    }

    /// <summary>
    /// The second note enters at 0.09 s, while the first still sounds until 0.16 s, and ends with
    /// the buffer: 0.09 + 0.36 = 0.45. A quiet sine twelve steps higher brightens it.
    /// </summary>
    public static float[] Purchase()
    {
        var s = Silence(0.45f);
        Tone(s, 0f, 0.16f, Note(3), Note(3), 0.5f, Wave.Triangle);
        Tone(s, 0.09f, 0.36f, Note(10), Note(10), 0.5f, Wave.Triangle, decay: 0.4f);
        Tone(s, 0.09f, 0.36f, Note(22), Note(22), 0.15f, Wave.Sine, decay: 0.3f);
        return Normalise(s);
    }

    /// <summary>
    /// Two low, sagging buzzes with a gap of 0.03 s (0.14 to 0.17) so that they are heard apart;
    /// the filter takes the edge off the square waves.
    /// </summary>
    public static float[] PurchaseRefused()
    {
        var s = Silence(0.34f);
        Tone(s, 0f, 0.14f, 196f, 180f, 0.5f, Wave.Square, decay: 0.8f);
        Tone(s, 0.17f, 0.16f, 165f, 150f, 0.5f, Wave.Square, decay: 0.8f);
        LowPass(s, 1800f);
        return Normalise(s, 0.7f);
    }

    /// <summary>
    /// The crack is falling noise, the thump under it a sine sliding from 190 to 55 Hz; the attack
    /// of a millisecond keeps the start sharp.
    /// </summary>
    public static float[] TurretShot()
    {
        var s = Silence(0.14f);
        Tone(s, 0f, 0.1f, 6000f, 2500f, 0.7f, Wave.Noise, attack: 0.001f, decay: 0.18f, seed: 3);
        Tone(s, 0f, 0.14f, 190f, 55f, 0.8f, Wave.Sine, attack: 0.001f, decay: 0.3f);
        LowPass(s, 5000f);
        return Normalise(s);
    }

    /// <summary>One second of roaring flame, looped while a flamethrower pours: low rumble and soft hiss, no envelope.</summary>
    public static float[] Flame()
    {
        // The buffer is longer than the loop by the blend: those extra samples continue the sound
        // past its end and are what the start is faded from.
        const int length = SoundMixer.SampleRate, blend = 882;
        var s = new float[length + blend];
        // Starting half a second before the buffer puts the attack outside it, and the huge decay
        // keeps the level flat; lasting 2 s, the noise runs to 1.5 s, past the blend's end.
        Tone(s, -0.5f, 2f, 1400f, 1400f, 0.7f, Wave.Noise, attack: 0.001f, decay: 1e6f, seed: 5);
        // 50 Hz makes whole cycles in a second, as the flicker's 7 Hz does, so both are in step
        // where the blend overlays end and start.
        Steady(s, 50f, 0.15f, Wave.Triangle);
        // The flicker: the hiss swells and falls 7 times a second.
        for (int i = 0; i < s.Length; i++) s[i] *= 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 7f * i / SoundMixer.SampleRate);
        // Filtered before the blend, so that the samples faded together have both been through the
        // filter.
        LowPass(s, 1500f);
        // The start fades into what follows the end, so the last sample leads straight back into the first.
        for (int i = 0; i < blend; i++) s[i] = s[i] * (i / (float)blend) + s[length + i] * (1f - i / (float)blend);
        // The slice copies just the loop and drops the extra samples, now folded into the start.
        return Normalise(s[..length], 0.6f);
    }

    /// <summary>
    /// Unlike the shots, the pitch climbs, 260 to 1100 Hz, like a blade spinning up; the hiss over
    /// it rises too and stops 0.05 s sooner.
    /// </summary>
    public static float[] SawLaunch()
    {
        var s = Silence(0.3f);
        Tone(s, 0f, 0.3f, 260f, 1100f, 0.5f, Wave.Saw, attack: 0.01f, decay: 0.5f);
        Tone(s, 0f, 0.25f, 3000f, 5000f, 0.25f, Wave.Noise, decay: 0.4f, seed: 7);
        LowPass(s, 4000f);
        return Normalise(s, 0.7f);
    }

    /// <summary>
    /// Two high tones ring through the whole buffer, while the noise lasts 0.06 s and gives the
    /// moment of contact.
    /// </summary>
    public static float[] SawHit()
    {
        var s = Silence(0.2f);
        Tone(s, 0f, 0.2f, 1850f, 1700f, 0.4f, Wave.Square, attack: 0.001f, decay: 0.25f);
        Tone(s, 0f, 0.2f, 2470f, 2300f, 0.3f, Wave.Triangle, attack: 0.001f, decay: 0.2f);
        Tone(s, 0f, 0.06f, 8000f, 8000f, 0.4f, Wave.Noise, attack: 0.001f, decay: 0.3f, seed: 11);
        LowPass(s, 6000f);
        return Normalise(s, 0.7f);
    }

    /// <summary>
    /// Shorter than the turret's shot and with a square wave for its body, so the two guns can be
    /// told apart.
    /// </summary>
    public static float[] BodyGun()
    {
        var s = Silence(0.1f);
        Tone(s, 0f, 0.07f, 9000f, 4000f, 0.6f, Wave.Noise, attack: 0.001f, decay: 0.2f, seed: 13);
        Tone(s, 0f, 0.1f, 420f, 120f, 0.7f, Wave.Square, attack: 0.001f, decay: 0.25f);
        LowPass(s, 4500f);
        return Normalise(s);
    }

    /// <summary>
    /// Left unfiltered: the noise is quiet and gone after 0.04 s, and the falling sine carries the
    /// thud.
    /// </summary>
    public static float[] EnemyHit()
    {
        var s = Silence(0.1f);
        Tone(s, 0f, 0.1f, 320f, 140f, 0.8f, Wave.Sine, attack: 0.001f, decay: 0.35f);
        Tone(s, 0f, 0.04f, 2500f, 2500f, 0.3f, Wave.Noise, attack: 0.001f, decay: 0.4f, seed: 17);
        return Normalise(s, 0.7f);
    }

    public static float[] EnemyDeath()
    {
        var s = Silence(0.42f);
        Tone(s, 0f, 0.42f, 520f, 55f, 0.5f, Wave.Saw, attack: 0.002f, decay: 0.5f);
        Tone(s, 0f, 0.3f, 2000f, 400f, 0.45f, Wave.Noise, attack: 0.002f, decay: 0.4f, seed: 19);
        LowPass(s, 3000f);
        return Normalise(s);
    }

    /// <summary>
    /// The second, higher note starts at 0.05 s, just before the first ends at 0.06, so the pair
    /// runs together without a gap.
    /// </summary>
    public static float[] Coin()
    {
        var s = Silence(0.16f);
        Tone(s, 0f, 0.06f, Note(22), Note(22), 0.5f, Wave.Square, attack: 0.001f, decay: 0.6f);
        Tone(s, 0.05f, 0.11f, Note(27), Note(27), 0.5f, Wave.Square, attack: 0.001f, decay: 0.4f);
        LowPass(s, 6000f);
        return Normalise(s, 0.6f);
    }

    public static float[] PlayerHit()
    {
        var s = Silence(0.26f);
        Tone(s, 0f, 0.26f, 160f, 70f, 0.7f, Wave.Square, attack: 0.002f, decay: 0.4f);
        Tone(s, 0f, 0.12f, 1200f, 600f, 0.5f, Wave.Noise, attack: 0.001f, decay: 0.4f, seed: 23);
        LowPass(s, 1600f);
        return Normalise(s);
    }

    /// <summary>A hit the tower's top block took: a short knock on wood and metal, lighter than a hit on the car.</summary>
    public static float[] BlockHit()
    {
        var s = Silence(0.14f);
        Tone(s, 0f, 0.14f, 260f, 150f, 0.6f, Wave.Triangle, attack: 0.001f, decay: 0.3f);
        Tone(s, 0f, 0.05f, 2200f, 1400f, 0.35f, Wave.Noise, attack: 0.001f, decay: 0.35f, seed: 37);
        LowPass(s, 3000f);
        return Normalise(s, 0.6f);
    }

    /// <summary>
    /// Long noise for the debris and a low sine for the blow; the square tone enters 0.05 s late,
    /// as a piece knocked loose after the break.
    /// </summary>
    public static float[] BlockBroken()
    {
        var s = Silence(0.6f);
        Tone(s, 0f, 0.6f, 1600f, 300f, 0.8f, Wave.Noise, attack: 0.001f, decay: 0.35f, seed: 29);
        Tone(s, 0f, 0.4f, 130f, 40f, 0.7f, Wave.Sine, attack: 0.001f, decay: 0.4f);
        Tone(s, 0.05f, 0.2f, 900f, 500f, 0.25f, Wave.Square, attack: 0.001f, decay: 0.2f);
        LowPass(s, 2500f);
        return Normalise(s);
    }

    /// <summary>
    /// The bass stops at 1.2 s and the noise rumbles on to 1.6; the low filter keeps the blast
    /// heavy.
    /// </summary>
    public static float[] CarExplosion()
    {
        var s = Silence(1.6f);
        Tone(s, 0f, 1.6f, 900f, 120f, 0.9f, Wave.Noise, attack: 0.002f, decay: 0.3f, seed: 31);
        Tone(s, 0f, 1.2f, 85f, 28f, 0.9f, Wave.Sine, attack: 0.002f, decay: 0.35f);
        LowPass(s, 1200f);
        return Normalise(s, 0.9f);
    }

    /// <summary>
    /// A held horn chord of three notes; the slow attacks swell it in, the top note slowest at 0.12
    /// s.
    /// </summary>
    public static float[] WaveAnnounced()
    {
        var s = Silence(0.9f);
        Tone(s, 0f, 0.9f, Note(-14), Note(-14), 0.4f, Wave.Saw, attack: 0.08f, decay: 0.8f);
        Tone(s, 0f, 0.9f, Note(-7), Note(-7), 0.3f, Wave.Saw, attack: 0.08f, decay: 0.8f);
        Tone(s, 0f, 0.9f, Note(-2), Note(-2), 0.2f, Wave.Saw, attack: 0.12f, decay: 0.8f);
        LowPass(s, 1500f);
        return Normalise(s, 0.8f);
    }

    public static float[] WaveCompleted()
    {
        var s = Silence(0.9f);
        int[] notes = [3, 7, 10, 15];
        // The notes start 0.11 s apart and overlap; the last starts at 0.33 s and is held for
        // 0.55, ending at 0.88 inside the 0.9 s buffer. Another note or a wider spacing needs a
        // longer buffer.
        for (int i = 0; i < notes.Length; i++)
            Tone(s, i * 0.11f, i == notes.Length - 1 ? 0.55f : 0.2f, Note(notes[i]), Note(notes[i]), 0.5f, Wave.Triangle, decay: 0.4f);
        return Normalise(s, 0.8f);
    }

    public static float[] CountdownTick()
    {
        var s = Silence(0.08f);
        Tone(s, 0f, 0.08f, 1046f, 1046f, 0.7f, Wave.Sine, attack: 0.001f, decay: 0.3f);
        return Normalise(s, 0.6f);
    }

    public static float[] GameOver()
    {
        var s = Silence(1.7f);
        int[] notes = [-2, -5, -9, -14];
        // Each note lasts 0.02 s into the next; the last starts at 0.9 s, fills the buffer to 1.7
        // and sags to 94% of its pitch.
        for (int i = 0; i < notes.Length; i++)
            Tone(s, i * 0.3f, i == notes.Length - 1 ? 0.8f : 0.32f, Note(notes[i]), Note(notes[i]) * (i == notes.Length - 1 ? 0.94f : 1f), 0.5f,
                Wave.Triangle, attack: 0.01f, decay: 0.6f);
        LowPass(s, 3000f);
        return Normalise(s, 0.8f);
    }

    /// <summary>One second of the motor's hum: whole cycles of every part, so it loops without a seam; the car plays it faster as it speeds up.</summary>
    public static float[] EngineHum()
    {
        // Exactly one second, so a part loops cleanly only at a whole number of hertz. The tones
        // are all multiples of the 12 Hz pulse, so the pattern repeats every twelfth of a second.
        var s = new float[SoundMixer.SampleRate];
        Steady(s, 48f, 0.5f, Wave.Saw);
        Steady(s, 96f, 0.25f, Wave.Square);
        Steady(s, 24f, 0.3f, Wave.Triangle);
        // Firing pulses: the hum swells 12 times a second.
        for (int i = 0; i < s.Length; i++) s[i] *= 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 12f * i / SoundMixer.SampleRate);
        LowPass(s, 700f);
        return Normalise(s, 0.7f);
    }
}
