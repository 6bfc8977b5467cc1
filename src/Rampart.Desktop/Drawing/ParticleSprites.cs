using System.Numerics;
using Raylib_cs;
using Rampart.Engine.Rendering;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Particles as camera-facing squares of one soft round sprite, in the library's batched quads. Everything is drawn
/// with premultiplied colours in one blend mode: a blended sprite carries its alpha, an additive one an alpha of 0,
/// which adds its light without darkening what is behind. So additive and blended particles of different effects keep
/// their exact back-to-front order and a run of sprites is still a single draw call.
/// </summary>
internal static unsafe class ParticleSprites
{
    /// <summary>Side of the sprite texture in texels.</summary>
    public const int TextureSize = 64;

    /// <summary>A white disc whose alpha falls smoothly from the centre to nothing at the rim (premultiplied), with mipmaps for distant particles.</summary>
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
                byte v = (byte)MathF.Round(fall * fall * 255f);
                pixels[y * TextureSize + x] = new Raylib_cs.Color(v, v, v, v);
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>
    /// Draws <paramref name="count"/> sprites from <paramref name="first"/> on, in list order (the draw list keeps them
    /// back to front). Everything is on the card and the blend mode is back to plain alpha when it returns, so meshes
    /// can follow.
    /// </summary>
    /// <param name="right">The camera's right axis in the library's space.</param>
    /// <param name="up">The camera's up axis in the library's space.</param>
    public static void Draw(List<ParticleSprite> sprites, int first, int count, Texture2D texture, Vector3 right, Vector3 up)
    {
        // The batch is drawn later than it is filled, so state is set before the first quad and put back only after
        // the batch has been sent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = first; i < first + count; i++)
        {
            var sprite = sprites[i];
            var c = SceneRenderer.Flip(sprite.Position);
            var r = right * (sprite.Size * 0.5f);
            var u = up * (sprite.Size * 0.5f);
            var k = sprite.Color;
            float a = Math.Clamp(k.A, 0f, 1f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(Byte(k.R * a), Byte(k.G * a), Byte(k.B * a), sprite.Additive ? (byte)0 : Byte(a));
            Corner(c - r - u, 0f, 1f);
            Corner(c + r - u, 1f, 1f);
            Corner(c + r + u, 1f, 0f);
            Corner(c - r + u, 0f, 0f);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
