using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Color = Rampart.Engine.Rendering.Color;
using Material = Rampart.Engine.Rendering.Material;
using Mesh = Rampart.Engine.Rendering.Mesh;
using Shader = Rampart.Engine.Rendering.Shader;

namespace Rampart.Desktop.Tests;

/// <summary>
/// Stippled boxes drawn by the real window in front of a red wall: a box keeps as many of its pixels as its alpha, and
/// boxes of different renderers behind one another keep different pixels, so together they hide more of the wall.
/// </summary>
[Collection("window")]
public class WindowStippleTests(VirtualDisplay display)
{
    private const int Width = 320, Height = 240, Sample = 48;

    // Each case: its name, the boxes' alpha, how many stand one behind the other, and the share of the sampled square they
    // may keep at least and at most.
    private static readonly (string Name, float Alpha, int Boxes, double Least, double Most)[] Cases =
    {
        // A 48-pixel square holds whole 4x4 cells, so one box keeps exactly 5 of their 16 pixels.
        ("one box at 0.3", 0.3f, 1, 5 / 16.0, 5 / 16.0),
        ("one solid box", 1f, 1, 1.0, 1.0),
        // Four boxes sharing one pattern would still keep 5 of 16; with patterns of their own they hide more.
        ("four boxes at 0.3, one behind the other", 0.3f, 4, 0.45, 1.0),
    };

    /// <summary>One window for every case (each its own scene): a window opened and closed again and again in one process can fail to open under load.</summary>
    [WindowFact]
    public void A_stippled_box_keeps_its_share_of_its_pixels_and_boxes_behind_one_another_hide_more_together()
    {
        Assert.True(display.Name != null, "the virtual X server did not start");
        Assert.Equal(0, setenv("DISPLAY", display.Name!, 1));
        Assert.Equal(0, setenv("LIBGL_ALWAYS_SOFTWARE", "1", 1));
        var platform = (WindowPlatform)WindowPlatform.Create(new GameOptions { Width = Width, Height = Height, Frames = 1 });
        using var host = new GameHost(platform, scenes =>
        {
            foreach (var (name, alpha, boxes, _, _) in Cases) scenes.Register(name, () => Boxes(alpha, boxes));
        }, seed: 3);
        var wrong = new List<string>();
        foreach (var (name, _, _, least, most) in Cases)
        {
            Assert.True(host.LoadScene(name));
            host.RunFrames(3);
            double share = KeptShare(out int kept, out int all);
            if (share < least - 1e-9 || share > most + 1e-9) wrong.Add($"{name}: {kept} of {all} pixels are the boxes', {share:F3}");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    /// <summary>A red wall with <paramref name="count"/> green boxes of one material in front of it, one behind the other.</summary>
    private static SceneContent Boxes(float alpha, int count)
    {
        var front = new Material(Shader.LitStipple, Color.FromBytes(40, 230, 60).WithAlpha(alpha), "front");
        var content = new SceneContent();
        content.Add(new SceneObject("Camera")).AddComponent(new Camera { FieldOfView = 60f });
        var wall = content.Add(new SceneObject("Wall"));
        wall.Transform.LocalPosition = new Vector3(0f, 0f, 12f);
        wall.Transform.LocalScale = new Vector3(40f, 40f, 1f);
        wall.AddComponent(new MeshRenderer(Mesh.Cube, new Material(Shader.UnlitColor, Color.FromBytes(230, 30, 30), "wall")));
        for (int i = 0; i < count; i++)
        {
            var box = content.Add(new SceneObject("Box " + i));
            box.Transform.LocalPosition = new Vector3(0f, 0f, 5f + i * 0.5f);
            box.Transform.LocalScale = new Vector3(3f, 3f, 0.1f);
            box.AddComponent(new MeshRenderer(Mesh.Cube, front));
        }
        return content;
    }

    /// <summary>The share of the sampled square in the middle of the window that shows the boxes (green over the red wall).</summary>
    private static double KeptShare(out int kept, out int all)
    {
        var image = Raylib.LoadImageFromScreen();
        kept = 0;
        int wall = 0;
        try
        {
            for (int y = (Height - Sample) / 2; y < (Height + Sample) / 2; y++)
                for (int x = (Width - Sample) / 2; x < (Width + Sample) / 2; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.G > c.R) kept++;
                    else wall++;
                }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        all = kept + wall;
        return kept / (double)all;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
