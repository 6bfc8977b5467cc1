using static Rampart.Engine.Audio.SoundSynth;

namespace Rampart.Game.Content;

/// <summary>
/// The two music loops, written as note steps: a bass line, chords, an arpeggio and a drum pattern over four bars.
/// Every note ends inside the loop, so it repeats without a seam.
/// </summary>
public static class MusicLoops
{
    /// <summary>The garage: unhurried, major, 96 beats a minute.</summary>
    public static float[] Garage() => Compose(96f, [[-21, -9, -5, -2], [-16, -4, 0, 3], [-19, -7, -2, 2], [-14, -2, 2, 5]], drums: false, seed: 41);

    /// <summary>The run: driving, minor, 132 beats a minute.</summary>
    public static float[] Run() => Compose(132f, [[-24, -12, -9, -5], [-20, -8, -5, -1], [-17, -5, -1, 2], [-19, -7, -3, 0]], drums: true, seed: 43);

    /// <summary>Four bars of four beats, one chord (bass first, then three notes) a bar.</summary>
    private static float[] Compose(float bpm, int[][] chords, bool drums, int seed)
    {
        float beat = 60f / bpm;
        float bar = 4f * beat;
        var s = Silence(bar * chords.Length);
        for (int b = 0; b < chords.Length; b++)
        {
            var chord = chords[b];
            float at = b * bar;
            // Bass on each beat, a fifth up on the off beats of the run.
            for (int q = 0; q < 4; q++)
            {
                int bass = chord[0] + (drums && q % 2 == 1 ? 7 : 0);
                Tone(s, at + q * beat, beat * 0.9f, Note(bass), Note(bass), 0.45f, Wave.Triangle, attack: 0.01f, decay: 0.7f);
            }
            // A soft chord across the bar.
            for (int n = 1; n < chord.Length; n++)
                Tone(s, at, bar * 0.98f, Note(chord[n]), Note(chord[n]), 0.09f, Wave.Saw, attack: 0.15f, decay: 1.2f);
            // The arpeggio in eighths.
            for (int e = 0; e < 8; e++)
            {
                int note = chord[1 + e % 3] + 12;
                Tone(s, at + e * beat / 2f, beat * 0.4f, Note(note), Note(note), drums ? 0.12f : 0.1f, drums ? Wave.Square : Wave.Sine,
                    attack: 0.004f, decay: 0.3f);
            }
            if (!drums) continue;
            for (int q = 0; q < 4; q++)
            {
                float t = at + q * beat;
                if (q % 2 == 0) Tone(s, t, 0.18f, 130f, 42f, 0.7f, Wave.Sine, attack: 0.001f, decay: 0.35f);
                else Tone(s, t, 0.15f, 2200f, 900f, 0.3f, Wave.Noise, attack: 0.001f, decay: 0.35f, seed: seed + b * 4 + q);
                Tone(s, t + beat / 2f, 0.04f, 9000f, 9000f, 0.12f, Wave.Noise, attack: 0.001f, decay: 0.3f, seed: seed + 100 + b * 4 + q);
            }
        }
        LowPass(s, drums ? 7000f : 4500f);
        return Normalise(s, 0.8f);
    }
}
