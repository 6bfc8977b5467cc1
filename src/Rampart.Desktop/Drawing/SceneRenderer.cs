using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rampart.Engine.Rendering;
using Color = Rampart.Engine.Rendering.Color;
using RenderTexture = Rampart.Engine.Rendering.RenderTexture;
using Shader = Raylib_cs.Shader;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Draws the 3D part of the engine's draw list and nothing else: the sun's shadow view into the shadow map, the views
/// that draw into pictures, then the screen's views over a soft sky. Each batch is one draw call: its copies' matrices
/// and colours go to the card once per frame and are read per copy. Where copies cannot be drawn together (an old GL,
/// or a stage that failed to build), every copy is drawn on its own with the same shaders and the same look. The game's
/// left-handed world becomes the library's right-handed one here: Z is negated on every point, direction and matrix.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Side of the square shadow map in texels.</summary>
    public const int ShadowMapSize = DrawList.ShadowMapSize;

    /// <summary>Half the side of the square of ground the shadow map covers, in world units.</summary>
    public const float ShadowExtent = DrawList.ShadowExtent;

    // Floats per copy on the card: the model matrix, the colour, then emission and smoothness.
    private const int CopyFloats = 24;
    private const int CopyStride = CopyFloats * sizeof(float);
    private const int GlFloat = 0x1406;

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly MeshCache _meshes = new();
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, long LastUsed)> _targets = new();
    private readonly List<RenderTexture> _unusedTargets = new();
    private long _frame;

    /// <summary>The stages of one look: drawn copy by copy, and (when it built) copies together.</summary>
    private sealed class Look
    {
        public Shader Single;
        public Raylib_cs.Material Material;
        public Shader Together;
        public int ViewProjection = -1, Model = -1, CopyColor = -1, Surface = -1, LightVP = -1;
        public int SingleSmoothness, SingleEmission;
        public Lights SingleLights, TogetherLights;
    }

    /// <summary>Where a stage takes the sun, the sky and the shadow map.</summary>
    private struct Lights
    {
        public int LightDir, LightColor, Ambient, ViewPos, LightVP, ShadowMap, ShadowsOn, ShadowStrength, FogColor, FogDensity, Stipple;

        public static Lights Of(Shader shader) => new()
        {
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
            LightVP = Raylib.GetShaderLocation(shader, "lightVP"),
            ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap"),
            ShadowsOn = Raylib.GetShaderLocation(shader, "shadowsOn"),
            ShadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            FogDensity = Raylib.GetShaderLocation(shader, "fogDensity"),
            Stipple = Raylib.GetShaderLocation(shader, "stipple"),
        };
    }

    private readonly Look _lit, _unlit, _depth;
    private readonly bool _canTogether;
    private bool _together;
    private readonly uint _shadowFbo;
    private readonly uint _shadowDepth;
    private readonly bool _shadowsReady;
    private readonly Texture2D _sprite;
    private Matrix4x4 _lightViewProjection = Matrix4x4.Identity;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private bool _shadowsOn;
    private float[] _copies = new float[256 * CopyFloats];
    private int _sentCopies;
    private uint _copyBuffer;
    private int _copyBufferFloats;

    /// <param name="copiesTogether">Draw the copies of a batch in one call where the card can; false draws each copy on its own.</param>
    public SceneRenderer(bool copiesTogether = true)
    {
        _lit = MakeLook(GlslShaders.LitVertex, GlslShaders.LitInstancedVertex, GlslShaders.LitFragment, lit: true);
        _unlit = MakeLook(GlslShaders.UnlitVertex, GlslShaders.UnlitInstancedVertex, GlslShaders.UnlitFragment, lit: false);
        _depth = MakeLook(GlslShaders.UnlitVertex, GlslShaders.UnlitInstancedVertex, GlslShaders.DepthFragment, lit: false);
        var version = Rlgl.GetVersion();
        bool glHasCopies = version is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        _canTogether = glHasCopies && Builds(_lit) && Builds(_unlit) && Builds(_depth);
        _together = copiesTogether && _canTogether;

        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo != 0)
        {
            Rlgl.EnableFramebuffer(_shadowFbo);
            _shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _shadowsReady = Rlgl.FramebufferComplete(_shadowFbo) && CompareOnSampling(_shadowDepth);
            Rlgl.DisableFramebuffer();
        }
        _sprite = ParticleSprites.CreateTexture();
    }

    /// <summary>Whether the copies of a batch are drawn in one call (false: one call per copy); stays false where the card cannot.</summary>
    public bool CopiesTogether
    {
        get => _together;
        set => _together = value && _canTogether;
    }

    /// <summary>Whether a shadow map could be made (the draw list's shadow view is drawn only then).</summary>
    public bool ShadowsAvailable => _shadowsReady;

    /// <summary>Meshes on the card now.</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>Cameras' pictures (render targets) on the card now.</summary>
    public int PictureTargets => _targets.Count;

    /// <summary>Frames drawn so far; what is drawn or shown is stamped with the frame.</summary>
    public long DrawnFrames => _frame;

    /// <summary>Starts a frame's drawing: what it draws or shows counts as used in it.</summary>
    public void BeginFrame()
    {
        _frame++;
        _meshes.Frame = _frame;
    }

    /// <summary>
    /// Takes off the card every mesh and camera picture that was neither drawn nor shown since <paramref name="frame"/>
    /// (what a later frame needs again is made again then); returns how many went.
    /// </summary>
    public int FreeUnusedSince(long frame)
    {
        int freed = _meshes.FreeUnusedSince(frame);
        foreach (var (texture, entry) in _targets)
            if (entry.LastUsed < frame) _unusedTargets.Add(texture);
        foreach (var texture in _unusedTargets)
        {
            Raylib.UnloadRenderTexture(_targets[texture].Target);
            _targets.Remove(texture);
        }
        freed += _unusedTargets.Count;
        _unusedTargets.Clear();
        return freed;
    }

    /// <summary>Mesh copies drawn in the last frame, over every camera (the shadow pass left out).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Particle sprites drawn in the last frame, over every camera.</summary>
    public int SpritesLastFrame { get; private set; }

    /// <summary>3D draw calls of the last frame in the sun's shadow pass.</summary>
    public int ShadowCallsLastFrame { get; private set; }

    /// <summary>3D draw calls of the last frame in the cameras' views (pictures and screen).</summary>
    public int ViewCallsLastFrame { get; private set; }

    /// <summary>3D draw calls of the last frame, shadow and views together.</summary>
    public int DrawCallsLastFrame => ShadowCallsLastFrame + ViewCallsLastFrame;

    /// <summary>The lit shader, for drawing the same meshes outside the renderer (the benchmark's bare loop).</summary>
    public Shader LitShader => _lit.Single;

    /// <summary>Sends the frame's copies to the card and draws the shadow map and the pictures; call before the screen's drawing begins.</summary>
    public void RenderOffscreen(DrawList list)
    {
        RenderShadow(list);
        RenderPictures(list);
    }

    /// <summary>
    /// The first half of <see cref="RenderOffscreen"/>, for a list whose shadow is built (<see cref="DrawList.BuildShadow"/>):
    /// draws the shadow map and sends it to the card at once, so that it is drawn while the rest of the list is built.
    /// </summary>
    public void RenderShadow(DrawList list)
    {
        DrawnLastFrame = 0;
        SpritesLastFrame = 0;
        ShadowCallsLastFrame = 0;
        ViewCallsLastFrame = 0;
        _sentCopies = 0;
        if (_together) SendCopies(list);
        _shadowsOn = false;
        var views = list.Views;
        for (int v = 0; v < views.Count; v++)
        {
            var view = views[v];
            if (view.Kind == DrawViewKind.Shadow && _shadowsReady) DrawShadow(list, view);
        }
        if (_shadowsOn) Send();
    }

    /// <summary>The second half of <see cref="RenderOffscreen"/>, once the list is whole: the copies not yet sent, and the pictures.</summary>
    public void RenderPictures(DrawList list)
    {
        if (_together) SendCopies(list);
        var views = list.Views;
        for (int v = 0; v < views.Count; v++)
        {
            var view = views[v];
            if (view.Kind != DrawViewKind.Picture || view.Target == null) continue;
            var target = TargetFor(view.Target);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRaylib(view.ClearColor));
            DrawView(list, view);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Draws the screen's views (inside the screen's drawing); with none, a plain sky.</summary>
    public void RenderScreen(DrawList list, int width, int height)
    {
        bool any = false;
        var views = list.Views;
        for (int v = 0; v < views.Count; v++)
        {
            var view = views[v];
            if (view.Kind != DrawViewKind.Screen) continue;
            if (view.DrawsSky) DrawSky(view.ClearColor, width, height);
            any = true;
            DrawView(list, view);
        }
        if (!any) DrawSky(DrawList.DefaultSky, width, height);
    }

    /// <summary>The picture a camera drew into, for interface images; null before it was first drawn.</summary>
    public Texture2D? TextureOf(RenderTexture texture)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_targets, texture);
        if (Unsafe.IsNullRef(ref entry)) return null;
        entry.LastUsed = _frame;
        return entry.Target.Texture;
    }

    private static void DrawSky(Color clear, int width, int height)
    {
        // A soft vertical sky: a lighter, hazier band towards the horizon.
        var top = ToRaylib(Color.Lerp(clear, Color.FromBytes(70, 120, 190), 0.35f));
        var bottom = ToRaylib(Color.Lerp(clear, Color.White, 0.45f));
        Raylib.ClearBackground(ToRaylib(clear));
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    private void DrawShadow(DrawList list, DrawView view)
    {
        var camera3D = new Camera3D
        {
            Position = Flip(view.Position),
            Target = Flip(view.Position + view.Forward),
            Up = Flip(view.Up),
            FovY = view.OrthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
        var target = new RenderTexture2D
        {
            Id = _shadowFbo,
            Texture = new Texture2D { Width = ShadowMapSize, Height = ShadowMapSize },
            Depth = new Texture2D { Id = _shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(camera3D);
        _viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _lightViewProjection = _viewProjection;
        var batches = CollectionsMarshal.AsSpan(list.Batches).Slice(view.FirstBatch, view.BatchCount);
        for (int b = 0; b < batches.Length; b++)
        {
            // No pieces here: the map goes over whole once drawn (RenderShadow), since each piece of it is one more pass
            // of the software renderer's threads over all its tiles, dearer than the overlap it buys.
            ShadowCallsLastFrame += DrawMeshes(list, batches[b], _depth);
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _shadowsOn = true;
    }

    private void DrawView(DrawList list, DrawView view)
    {
        if (view.Width <= 0 || view.Height <= 0) return;
        var camera3D = new Camera3D
        {
            Position = Flip(view.Position),
            Target = Flip(view.Position + view.Forward),
            Up = Flip(view.Up),
            FovY = view.Orthographic ? view.OrthographicSize * 2f : view.FieldOfView,
            Projection = view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        Raylib.BeginMode3D(camera3D);
        _viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        SetLighting(_lit, list, view);
        Stipple(_lit, true);
        SizePieces(list, view);
        var batches = CollectionsMarshal.AsSpan(list.Batches).Slice(view.FirstBatch, view.BatchCount);
        int b = 0;
        for (; b < batches.Length && !batches[b].Blended; b++)
        {
            // The ground goes to the card on its own, to be shaded while the rest is prepared.
            if (b > 0 && batches[b - 1].Ground && !batches[b].Ground) Send();
            ViewCallsLastFrame += DrawMeshes(list, batches[b], batches[b].Lit ? _lit : _unlit);
            SendNowAndThen(batches[b]);
        }
        if (b < batches.Length)
        {
            // Blended meshes and particles in their one back-to-front order. None of them writes depth, so they never
            // hide one another; a see-through one blends by its alpha.
            Stipple(_lit, false);
            Rlgl.DisableDepthMask();
            var right = Flip(view.Right);
            var up = Flip(view.Up);
            for (; b < batches.Length; b++)
            {
                ref readonly var batch = ref batches[b];
                if (batch.Kind == DrawBatchKind.Sprites)
                {
                    ParticleSprites.Draw(list.Sprites, batch.First, batch.Count, _sprite, right, up);
                    ViewCallsLastFrame++;
                }
                else ViewCallsLastFrame += DrawMeshes(list, batch, batch.Lit ? _lit : _unlit);
            }
            Rlgl.EnableDepthMask();
        }
        DrawnLastFrame += view.Meshes;
        SpritesLastFrame += view.SpriteCount;
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Fewest triangles of a view handed over in one piece under a software renderer: its threads shade one piece while
    /// the next is prepared (the shadow map goes over whole). A card is handed the shadow map and the ground alone, since
    /// every flush costs it a submission.
    /// </summary>
    public const int SoftwarePiece = 2000;

    /// <summary>
    /// Most pieces a view goes over in under a software renderer: each piece is one more pass of its threads over the
    /// picture's tiles, so a view of many triangles (a fight) goes in larger pieces rather than in more of them.
    /// </summary>
    public const int SoftwarePieces = 5;

    private readonly bool _inPieces = CardQueue.Software;
    private long _piece = int.MaxValue;
    private long _unsent;

    /// <summary>The piece size for a view about to be drawn: its triangles over <see cref="SoftwarePieces"/>, at least <see cref="SoftwarePiece"/>.</summary>
    private void SizePieces(DrawList list, DrawView view)
    {
        if (!_inPieces) return;
        long triangles = 0;
        var batches = CollectionsMarshal.AsSpan(list.Batches).Slice(view.FirstBatch, view.BatchCount);
        for (int b = 0; b < batches.Length; b++)
            if (batches[b].Mesh is { } mesh) triangles += (long)batches[b].Count * mesh.TriangleCount;
        _piece = Math.Max(SoftwarePiece, triangles / SoftwarePieces);
    }

    private void Send()
    {
        CardQueue.Send();
        _unsent = 0;
    }

    private void SendNowAndThen(in DrawBatch batch)
    {
        if (batch.Mesh == null) return;
        _unsent += (long)batch.Count * batch.Mesh.TriangleCount;
        if (_unsent >= _piece) Send();
    }

    /// <summary>Draws a batch's copies; returns the draw calls made.</summary>
    private int DrawMeshes(DrawList list, in DrawBatch batch, Look look)
    {
        if (batch.Kind != DrawBatchKind.Meshes || batch.Mesh == null || batch.Count == 0) return 0;
        var mesh = _meshes.Get(batch.Mesh);
        if (_together && DrawTogether(mesh, batch.First, batch.Count, look)) return 1;
        var copies = list.Instances;
        for (int i = batch.First; i < batch.First + batch.Count; i++) DrawSingle(mesh, copies[i], look);
        return batch.Count;
    }

    private bool DrawTogether(in Raylib_cs.Mesh mesh, int first, int count, Look look)
    {
        Rlgl.EnableShader(look.Together.Id);
        Rlgl.SetUniformMatrix(look.ViewProjection, _viewProjection);
        if (look.LightVP >= 0) Rlgl.SetUniformMatrix(look.LightVP, _lightViewProjection);
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            Rlgl.DisableShader();
            return false;
        }
        Rlgl.EnableVertexBuffer(_copyBuffer);
        int offset = first * CopyStride;
        for (int c = 0; c < 4; c++) Attribute(look.Model + c, offset + c * 16);
        Attribute(look.CopyColor, offset + 64);
        Attribute(look.Surface, offset + 80);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        // The mesh's vertex array keeps its attribute switches: the per-copy ones are turned off again for single draws.
        for (int c = 0; c < 4; c++) Detach(look.Model + c);
        Detach(look.CopyColor);
        Detach(look.Surface);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        return true;
    }

    private static void Attribute(int location, int offset)
    {
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, CopyStride, offset);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    private static void Detach(int location)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttributeDivisor((uint)location, 0);
        Rlgl.DisableVertexAttribute((uint)location);
    }

    private void DrawSingle(in Raylib_cs.Mesh mesh, in DrawInstance copy, Look look)
    {
        var shader = look.Single;
        if (look.SingleSmoothness >= 0) Raylib.SetShaderValue(shader, look.SingleSmoothness, Surface(copy), ShaderUniformDataType.Float);
        if (look.SingleEmission >= 0) Raylib.SetShaderValue(shader, look.SingleEmission, copy.Emission, ShaderUniformDataType.Vec3);
        look.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(copy.Color);
        Raylib.DrawMesh(mesh, look.Material, ToRaylib(copy.World));
    }

    /// <summary>A copy's smoothness (0..1) with its stipple shift above it, in steps of two: one float of the copy on the card.</summary>
    private static float Surface(in DrawInstance copy) => copy.Smoothness + 2f * copy.StippleShift;

    /// <summary>The frame's copies not yet sent into the card's copy buffer, in the library's space.</summary>
    private void SendCopies(DrawList list)
    {
        int count = list.InstanceCount, from = _sentCopies;
        if (count <= from) return;
        _sentCopies = count;
        int floats = count * CopyFloats;
        if (_copies.Length < floats) Array.Resize(ref _copies, Math.Max(floats, _copies.Length * 2));
        var copies = list.Instances;
        var into = _copies;
        for (int i = from; i < count; i++)
        {
            ref readonly var copy = ref copies[i];
            // Mirroring Z on both sides of the game's row-vector matrix; its rows, in memory order, are the columns
            // the shader reads.
            var m = FlipZ * copy.World * FlipZ;
            int at = i * CopyFloats;
            MemoryMarshal.Write(MemoryMarshal.AsBytes(into.AsSpan(at, 16)), in m);
            into[at + 16] = copy.Color.R;
            into[at + 17] = copy.Color.G;
            into[at + 18] = copy.Color.B;
            into[at + 19] = copy.Color.A;
            into[at + 20] = copy.Emission.X;
            into[at + 21] = copy.Emission.Y;
            into[at + 22] = copy.Emission.Z;
            into[at + 23] = Surface(copy);
        }
        fixed (float* data = into)
        {
            if (_copyBuffer == 0 || _copyBufferFloats < floats)
            {
                if (_copyBuffer != 0) Rlgl.UnloadVertexBuffer(_copyBuffer);
                _copyBufferFloats = Math.Max(floats, _copyBufferFloats * 2);
                _copyBuffer = Rlgl.LoadVertexBuffer(null, _copyBufferFloats * sizeof(float), true);
                // A new buffer holds nothing yet: the copies sent before go again.
                from = 0;
            }
            int at = from * CopyFloats;
            Rlgl.UpdateVertexBuffer(_copyBuffer, data + at, (floats - at) * sizeof(float), at * sizeof(float));
        }
    }

    /// <summary>Whether the look's copies keep only their alpha's share of their pixels (the opaque pass) or blend by it.</summary>
    private void Stipple(Look look, bool on)
    {
        int value = on ? 1 : 0;
        if (look.SingleLights.Stipple >= 0) Raylib.SetShaderValue(look.Single, look.SingleLights.Stipple, value, ShaderUniformDataType.Int);
        if (_together && look.TogetherLights.Stipple >= 0) Raylib.SetShaderValue(look.Together, look.TogetherLights.Stipple, value, ShaderUniformDataType.Int);
    }

    private void SetLighting(Look look, DrawList list, DrawView view)
    {
        SetLighting(look.Single, look.SingleLights, list, view);
        if (_together) SetLighting(look.Together, look.TogetherLights, list, view);
    }

    /// <summary>
    /// Whether a view is shaded with the sun's shadows: the screen's views are; a camera's picture (the minimap, seen
    /// from straight above, where a shadow is a few pixels beside its block) is drawn without them and spends nothing
    /// on the shadow map's filter.
    /// </summary>
    internal static bool Shadowed(DrawView view) => view.Kind == DrawViewKind.Screen;

    private void SetLighting(Shader shader, in Lights at, DrawList list, DrawView view)
    {
        bool shadowed = _shadowsOn && Shadowed(view);
        var light = list.Light;
        var sun = light?.Color ?? Color.FromBytes(255, 244, 224);
        float intensity = light?.Intensity ?? 1f;
        var ambient = light?.Ambient ?? Color.FromBytes(96, 104, 124);
        var sky = view.ClearColor;
        Raylib.SetShaderValue(shader, at.LightDir, Flip(list.SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.LightColor, new Vector3(sun.R, sun.G, sun.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Ambient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.ViewPos, Flip(view.Position), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.FogColor, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.FogDensity, 0.00012f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.ShadowStrength, Math.Clamp(light?.ShadowStrength ?? 0.6f, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, at.ShadowsOn, shadowed ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(shader, at.LightVP, _lightViewProjection);
        // The map's sampler keeps a slot of its own, shadowed or not, so no other texture is ever read through it.
        const int slot = 10;
        Raylib.SetShaderValue(shader, at.ShadowMap, slot, ShaderUniformDataType.Int);
        if (shadowed)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E, GlLessOrEqual = 0x0203;
    private const int GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlLinear = 0x2601, GlWrapS = 0x2802, GlWrapT = 0x2803, GlClampToEdge = 0x812F;

    /// <summary>
    /// Makes the shadow map a texture the lit stage's sampler compares with a depth itself, its four nearest texels
    /// weighed by where the tap falls; false (and no shadows) where the graphics library gives no way to ask for it.
    /// </summary>
    private static bool CompareOnSampling(uint depth)
    {
        var parameter = (delegate* unmanaged<int, int, int, void>)CardQueue.Loaded("glTexParameteri");
        if (depth == 0 || parameter == null) return false;
        Rlgl.EnableTexture(depth);
        parameter(GlTexture2D, GlMinFilter, GlLinear);
        parameter(GlTexture2D, GlMagFilter, GlLinear);
        parameter(GlTexture2D, GlWrapS, GlClampToEdge);
        parameter(GlTexture2D, GlWrapT, GlClampToEdge);
        parameter(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        parameter(GlTexture2D, GlCompareFunc, GlLessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    private RenderTexture2D TargetFor(RenderTexture texture)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_targets, texture, out bool known);
        if (!known)
        {
            entry.Target = Raylib.LoadRenderTexture(Math.Max(texture.Width, 1), Math.Max(texture.Height, 1));
            Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Bilinear);
            // A picture read a little off centre (its camera moved since it drew) repeats its own edge, not the far one.
            Raylib.SetTextureWrap(entry.Target.Texture, TextureWrap.Clamp);
        }
        entry.LastUsed = _frame;
        return entry.Target;
    }

    private static Look MakeLook(string singleVertex, string togetherVertex, string fragment, bool lit)
    {
        var look = new Look();
        look.Single = Raylib.LoadShaderFromMemory(singleVertex, fragment);
        if (lit)
        {
            look.Single.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(look.Single, "matModel");
            look.Single.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(look.Single, "matNormal");
        }
        look.SingleSmoothness = Raylib.GetShaderLocation(look.Single, "smoothness");
        look.SingleEmission = Raylib.GetShaderLocation(look.Single, "emission");
        look.SingleLights = Lights.Of(look.Single);
        look.Material = Raylib.LoadMaterialDefault();
        look.Material.Shader = look.Single;
        look.Together = Raylib.LoadShaderFromMemory(togetherVertex, fragment);
        if (look.Together.Id != Rlgl.GetShaderIdDefault())
        {
            look.ViewProjection = Raylib.GetShaderLocation(look.Together, "viewProjection");
            look.LightVP = Raylib.GetShaderLocation(look.Together, "lightVP");
            look.Model = Raylib.GetShaderLocationAttrib(look.Together, "instanceModel");
            look.CopyColor = Raylib.GetShaderLocationAttrib(look.Together, "instanceColor");
            look.Surface = Raylib.GetShaderLocationAttrib(look.Together, "instanceSurface");
            look.TogetherLights = Lights.Of(look.Together);
        }
        return look;
    }

    private static bool Builds(Look look) =>
        look.Together.Id != Rlgl.GetShaderIdDefault() && look.Together.Id != 0 && look.Model >= 0 && look.ViewProjection >= 0;

    /// <summary>A game-space point or direction in the library's space.</summary>
    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A game-space world matrix (row vectors) as the library's model matrix: mirrored in Z on both sides, then transposed to the library's layout.</summary>
    internal static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(FlipZ * world * FlipZ);

    internal static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_sprite);
        foreach (var (_, entry) in _targets) Raylib.UnloadRenderTexture(entry.Target);
        _targets.Clear();
        if (_copyBuffer != 0) Rlgl.UnloadVertexBuffer(_copyBuffer);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        foreach (var look in new[] { _lit, _unlit, _depth })
        {
            Raylib.UnloadShader(look.Single);
            if (look.Together.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(look.Together);
        }
    }
}
