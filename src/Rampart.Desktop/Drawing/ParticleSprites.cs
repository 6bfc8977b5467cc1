using System.Numerics;
using Raylib_cs;
using Rampart.Engine.Rendering;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Particles as camera-facing squares of one soft round sprite, in the library's batched quads (one texture for every
/// effect, so a run of sprites is a single draw call unless the blend mode changes between them).
/// </summary>
internal static unsafe class ParticleSprites
{
    /// <summary>Side of the sprite texture in texels.</summary>
    public const int TextureSize = 64;

    /// <summary>A white disc whose alpha falls smoothly from the centre to nothing at the rim, with mipmaps for distant particles.</summary>
    public static Texture2D CreateTexture()
    {
        var image = Raylib.GenImageColor(TextureSize, TextureSize, new Raylib_cs.Color(255, 255, 255, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        float half = TextureSize * 0.5f;
        for (int y = 0; y < TextureSize; y++)
        {
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float fall = MathF.Max(0f, 1f - (dx * dx + dy * dy));
                pixels[y * TextureSize + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(fall * fall * 255f));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>
    /// Draws sprites from <paramref name="from"/> on while they are at least <paramref name="stopBelow"/> (squared
    /// distance) from the camera, and returns the index of the first one left. Everything is on the card and the
    /// blend mode is back to plain alpha when it returns, so meshes can follow.
    /// </summary>
    /// <param name="right">The camera's right axis in the library's space.</param>
    /// <param name="up">The camera's up axis in the library's space.</param>
    public static int DrawRun(List<ParticleSprite> sprites, int from, float stopBelow, Texture2D texture, Vector3 right, Vector3 up)
    {
        // The batch is drawn later than it is filled, so state is set before the first quad and put back only after
        // the batch has been sent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool additive = false;
        int i = from;
        for (; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            if (sprite.DistanceSquared < stopBelow) break;
            if (sprite.Additive != additive)
            {
                additive = sprite.Additive;
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            var c = SceneRenderer.Flip(sprite.Position);
            var r = right * (sprite.Size * 0.5f);
            var u = up * (sprite.Size * 0.5f);
            var color = SceneRenderer.ToRaylib(sprite.Color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Corner(c - r - u, 0f, 1f);
            Corner(c + r - u, 1f, 1f);
            Corner(c + r + u, 1f, 0f);
            Corner(c - r + u, 0f, 0f);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (additive) Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        return i;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
