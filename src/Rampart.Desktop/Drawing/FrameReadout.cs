using Raylib_cs;
using Rampart.Engine.Core;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// The frame readout over the game (F3 shows and hides it): the frame's time and what each phase of it cost (smoothed
/// over about a second), the physics steps, the draw list's own cost, the 3D draw calls of the shadow pass and the
/// views with the copies and sprites drawn, and what one buffer of the sound device costs the sound thread to mix. Its
/// text is made again four times a second, so it reads steadily and makes little garbage while shown, and none while
/// hidden.
/// </summary>
internal sealed class FrameReadout
{
    /// <summary>Seconds between updates of the text.</summary>
    public const double RefreshSeconds = 0.25;

    private static readonly (FramePhase Phase, string Label)[] Phases =
    {
        (FramePhase.Input, "input"), (FramePhase.Starts, "starts"), (FramePhase.Physics, "physics"), (FramePhase.Updates, "updates"),
        (FramePhase.Navigation, "navigation"), (FramePhase.EndOfFrame, "end of frame"), (FramePhase.Drawing, "drawing"),
    };

    private string[] _lines = Array.Empty<string>();
    private double _nextRefresh;
    private double _listMs, _sendMs;

    /// <summary>Whether the readout is shown; off at start.</summary>
    public bool Shown { get; set; }

    /// <summary>Time the last frame took to build its draw list and to send it to the card (up to the wait for the display), milliseconds.</summary>
    public void Stamp(double listMs, double sendMs)
    {
        _listMs += (listMs - _listMs) * 0.05;
        _sendMs += (sendMs - _sendMs) * 0.05;
    }

    /// <summary>The readout's lines as shown now (made again at most four times a second).</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Remakes the text when it is due.</summary>
    public void Refresh(Runtime runtime, SceneRenderer scene, double now)
    {
        if (now < _nextRefresh && _lines.Length > 0) return;
        _nextRefresh = now + RefreshSeconds;
        var t = runtime.Timings;
        var lines = new List<string>(12);
        double total = t.SmoothedTotalMs;
        lines.Add($"frame {total,6:0.00} ms  ({(total > 0 ? 1000.0 / total : 0),4:0} a second)");
        foreach (var (phase, label) in Phases) lines.Add($"  {label,-12} {t.Smoothed(phase),6:0.00} ms");
        lines.Add($"  physics steps {t.PhysicsSteps}");
        lines.Add($"draw list {_listMs,5:0.00} ms, sent in {_sendMs,5:0.00} ms");
        lines.Add($"draw calls {scene.DrawCallsLastFrame} (shadow {scene.ShadowCallsLastFrame}, views {scene.ViewCallsLastFrame}){(scene.CopiesTogether ? "" : ", one per copy")}");
        lines.Add($"  {scene.DrawnLastFrame} meshes, {scene.SpritesLastFrame} sprites");
        // The device's buffers are mixed on the sound thread, outside the frame.
        if (runtime.GetModule<Engine.Audio.SoundModule>() is { DrivenByDevice: true, FillSamples: > 0 } sound)
            lines.Add($"sound {sound.FillSamples} samples mixed in {sound.FillMs,5:0.00} ms (sound thread)");
        _lines = lines.ToArray();
    }

    /// <summary>Draws the readout in the lower left corner, over everything.</summary>
    public void Draw(int width, int height)
    {
        if (_lines.Length == 0) return;
        int size = Math.Clamp(Math.Min(width, height) / 40, 12, 28);
        int lineHeight = size + size / 4;
        int longest = 0;
        foreach (var line in _lines) longest = Math.Max(longest, Raylib.MeasureText(line, size));
        int pad = size / 2;
        int boxWidth = longest + pad * 2, boxHeight = _lines.Length * lineHeight + pad * 2 - size / 4;
        int x = pad, y = height - boxHeight - pad;
        Raylib.DrawRectangle(x, y, boxWidth, boxHeight, new Raylib_cs.Color(12, 16, 24, 200));
        for (int i = 0; i < _lines.Length; i++)
            Raylib.DrawText(_lines[i], x + pad, y + pad + i * lineHeight, size, new Raylib_cs.Color(230, 236, 245, 255));
    }
}
