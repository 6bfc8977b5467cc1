using System.Numerics;
using Raylib_cs;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Camera = Rampart.Engine.Rendering.Camera;
using Color = Rampart.Engine.Rendering.Color;
using Material = Rampart.Engine.Rendering.Material;
using RenderTexture = Rampart.Engine.Rendering.RenderTexture;
using Shader = Raylib_cs.Shader;

namespace Rampart.Desktop.Drawing;

/// <summary>
/// Draws the 3D world: a shadow map from the sun, then every camera (those drawing into a picture first), each with
/// its opaque meshes front to back, then its blended meshes and particle sprites together back to front. The game's
/// left-handed world becomes the library's right-handed one here: Z is negated on every point, direction and matrix.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Side of the square shadow map in texels.</summary>
    public const int ShadowMapSize = 2048;

    /// <summary>Half the side of the square of ground the shadow map covers, in world units.</summary>
    public const float ShadowExtent = 30f;

    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));

    private readonly MeshCache _meshes = new();
    private readonly RenderQueue _queue = new();
    private readonly RenderQueue _shadowQueue = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _effects = new();
    private Light? _light;
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private readonly Camera _shadowView = new() { Orthographic = true };

    private readonly Shader _lit;
    private readonly Shader _unlit;
    private readonly Shader _depth;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _unlitMaterial;
    private Raylib_cs.Material _depthMaterial;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locLightVP, _locShadowMap, _locShadowsOn,
        _locShadowStrength, _locShadowTexel, _locSmoothness, _locEmission, _locFogColor, _locFogDensity;
    private readonly uint _shadowFbo;
    private readonly uint _shadowDepth;
    private Matrix4x4 _lightViewProjection = Matrix4x4.Identity;
    private bool _shadowsReady;
    private readonly Texture2D _sprite;

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(GlslShaders.LitVertex, GlslShaders.LitFragment);
        _unlit = Raylib.LoadShaderFromMemory(GlslShaders.UnlitVertex, GlslShaders.UnlitFragment);
        _depth = Raylib.LoadShaderFromMemory(GlslShaders.UnlitVertex, GlslShaders.DepthFragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_lit, "matNormal");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locSmoothness = Raylib.GetShaderLocation(_lit, "smoothness");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _litMaterial = MaterialWith(_lit);
        _unlitMaterial = MaterialWith(_unlit);
        _depthMaterial = MaterialWith(_depth);

        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo != 0)
        {
            Rlgl.EnableFramebuffer(_shadowFbo);
            _shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            _shadowsReady = Rlgl.FramebufferComplete(_shadowFbo);
            Rlgl.DisableFramebuffer();
        }
        _sprite = ParticleSprites.CreateTexture();
    }

    /// <summary>Meshes uploaded so far.</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>Meshes drawn in the last frame, over every camera (the shadow pass left out).</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Particle sprites drawn in the last frame, over every camera.</summary>
    public int SpritesLastFrame { get; private set; }

    /// <summary>The lit shader, for drawing the same meshes outside the renderer (the benchmark's bare loop).</summary>
    public Shader LitShader => _lit;

    /// <summary>Draws the pictures of cameras with a target texture, and the shadow map; call before the screen's drawing begins.</summary>
    public void RenderOffscreen(Runtime runtime)
    {
        DrawnLastFrame = 0;
        SpritesLastFrame = 0;
        RenderQueue.ActiveCameras(runtime, _cameras);
        RenderQueue.Gather(runtime, _renderers);
        RenderQueue.GatherEffects(runtime, _effects);
        var light = _light = RenderQueue.ActiveLight(runtime);
        var main = FirstScreenCamera();
        bool shadows = _shadowsReady && (light?.CastsShadows ?? true) && main != null;
        if (shadows) RenderShadowMap(runtime, main!, SunDirection(light));
        _shadowsOn = shadows;
        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture == null) continue;
            var target = TargetFor(camera.TargetTexture);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRaylib(camera.ClearColor));
            DrawCamera(runtime, camera, light, target.Texture.Width, target.Texture.Height);
            Raylib.EndTextureMode();
        }
    }

    private bool _shadowsOn;

    /// <summary>Draws the screen's cameras (inside the screen's drawing); with none, a plain sky.</summary>
    public void RenderScreen(Runtime runtime, int width, int height)
    {
        var light = _light;
        bool first = true;
        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture != null) continue;
            if (first) DrawSky(camera.ClearColor, width, height);
            first = false;
            DrawCamera(runtime, camera, light, width, height);
        }
        if (first) DrawSky(Color.FromBytes(120, 170, 215), width, height);
    }

    /// <summary>The picture a camera drew into, for interface images; null before it was first drawn.</summary>
    public Texture2D? TextureOf(RenderTexture texture) => _targets.TryGetValue(texture, out var t) ? t.Texture : null;

    private Camera? FirstScreenCamera()
    {
        foreach (var camera in _cameras)
            if (camera.TargetTexture == null) return camera;
        return _cameras.Count > 0 ? _cameras[0] : null;
    }

    private static void DrawSky(Color clear, int width, int height)
    {
        // A soft vertical sky: a lighter, hazier band towards the horizon.
        var top = ToRaylib(Color.Lerp(clear, Color.FromBytes(70, 120, 190), 0.35f));
        var bottom = ToRaylib(Color.Lerp(clear, Color.White, 0.45f));
        Raylib.ClearBackground(ToRaylib(clear));
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    private void RenderShadowMap(Runtime runtime, Camera main, Vector3 sunDirection)
    {
        // The shadow map covers a square of ground around the point the main camera looks at.
        var eye = main.Transform.Position;
        var forward = main.Transform.Forward;
        float reach = forward.Y < -0.05f ? MathF.Min(eye.Y / -forward.Y, ShadowExtent) : ShadowExtent * 0.5f;
        var focus = eye + forward * reach;
        var lightPosition = focus - sunDirection * 80f;
        _shadowView.OrthographicSize = ShadowExtent;
        _shadowView.NearClip = 1f;
        _shadowView.FarClip = 200f;
        var up = MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var camera3D = new Camera3D
        {
            Position = Flip(lightPosition),
            Target = Flip(focus),
            Up = Flip(up),
            FovY = ShadowExtent * 2f,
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
        Rlgl.SetClipPlanes(1.0, 200.0);
        Raylib.BeginMode3D(camera3D);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        _lightViewProjection = Raymath.MatrixMultiply(view, projection);
        // The same ground square from the sun's side: cull with a matching view.
        PlaceShadowView(lightPosition, focus, up);
        _shadowQueue.Collect(_renderers, _shadowView, 1f);
        foreach (var item in _shadowQueue.Opaque)
        {
            if (!item.Renderer.CastShadows) continue;
            Raylib.DrawMesh(_meshes.Get(item.Mesh), _depthMaterial, ToRaylib(item.World));
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private SceneObject? _shadowViewObject;

    private void PlaceShadowView(Vector3 position, Vector3 focus, Vector3 up)
    {
        // A detached object carries the shadow view's pose; it is never part of a scene.
        if (_shadowViewObject == null)
        {
            _shadowViewObject = new SceneObject("Sun view");
            _shadowViewObject.AddComponent(_shadowView);
        }
        _shadowViewObject.Transform.Position = position;
        _shadowViewObject.Transform.LookAt(focus, up);
    }

    private void DrawCamera(Runtime runtime, Camera camera, Light? light, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        var t = camera.Transform;
        var eye = t.Position;
        var camera3D = new Camera3D
        {
            Position = Flip(eye),
            Target = Flip(eye + t.Forward),
            Up = Flip(t.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(MathF.Max(camera.NearClip, 0.01f), MathF.Max(camera.FarClip, camera.NearClip + 0.1f));
        Raylib.BeginMode3D(camera3D);
        SetLighting(light, eye, camera.ClearColor);
        float aspect = width / (float)height;
        _queue.Collect(_renderers, camera, aspect);
        _queue.CollectParticles(_effects, camera, aspect);
        foreach (var item in _queue.Opaque) Draw(item);
        var blended = _queue.Transparent;
        var sprites = _queue.Sprites;
        if (blended.Count > 0 || sprites.Count > 0)
        {
            // Blended meshes and particles share one back-to-front order: each run of sprites farther than the next
            // mesh is drawn before it. None of them writes depth, so they never hide one another.
            Rlgl.DisableDepthMask();
            var right = Flip(t.Right);
            var up = Flip(t.Up);
            int m = 0, s = 0;
            while (m < blended.Count || s < sprites.Count)
            {
                if (s < sprites.Count && (m >= blended.Count || sprites[s].DistanceSquared >= blended[m].DistanceSquared))
                    s = ParticleSprites.DrawRun(sprites, s, m < blended.Count ? blended[m].DistanceSquared : float.NegativeInfinity, _sprite, right, up);
                else
                    Draw(blended[m++]);
            }
            Rlgl.EnableDepthMask();
        }
        DrawnLastFrame += _queue.Opaque.Count + _queue.Transparent.Count;
        SpritesLastFrame += sprites.Count;
        Raylib.EndMode3D();
    }

    private void Draw(in RenderItem item)
    {
        var material = item.Material;
        var mesh = _meshes.Get(item.Mesh);
        var color = ToRaylib(material.Color);
        if (material.Shader.IsLit)
        {
            float smoothness = Math.Clamp(material.Smoothness, 0f, 1f);
            Raylib.SetShaderValue(_lit, _locSmoothness, smoothness, ShaderUniformDataType.Float);
            var e = material.Emission;
            Raylib.SetShaderValue(_lit, _locEmission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(mesh, _litMaterial, ToRaylib(item.World));
        }
        else
        {
            _unlitMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(mesh, _unlitMaterial, ToRaylib(item.World));
        }
    }

    private void SetLighting(Light? light, Vector3 eye, Color sky)
    {
        var direction = Flip(SunDirection(light));
        var sun = light?.Color ?? Color.FromBytes(255, 244, 224);
        float intensity = light?.Intensity ?? 1f;
        var ambient = light?.Ambient ?? Color.FromBytes(96, 104, 124);
        Raylib.SetShaderValue(_lit, _locLightDir, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, new Vector3(sun.R, sun.G, sun.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, Flip(eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogDensity, 0.00012f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowStrength, Math.Clamp(light?.ShadowStrength ?? 0.6f, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / ShadowMapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowsOn, _shadowsOn ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, _lightViewProjection);
        if (_shadowsOn)
        {
            const int slot = 10;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowDepth);
            Raylib.SetShaderValue(_lit, _locShadowMap, slot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private static Vector3 SunDirection(Light? light)
    {
        if (light == null) return DefaultSunDirection;
        var forward = light.Transform.Forward;
        return forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : DefaultSunDirection;
    }

    private RenderTexture2D TargetFor(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target)) return target;
        target = Raylib.LoadRenderTexture(Math.Max(texture.Width, 1), Math.Max(texture.Height, 1));
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets[texture] = target;
        return target;
    }

    private static Raylib_cs.Material MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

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
        foreach (var (_, target) in _targets) Raylib.UnloadRenderTexture(target);
        _targets.Clear();
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_unlit);
        Raylib.UnloadShader(_depth);
    }
}
