using System.Numerics;
using Raylib_cs;
using Rampart.Desktop;
using Rampart.Desktop.Drawing;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Game.Content;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// The first scene drawn in a real window (needs DISPLAY, for example a virtual X server): the game's renderer against
/// a bare loop that draws the same meshes, at the same places, with the same shaders and the same shadow pass, straight
/// through the graphics library. The renderer's extra cost is its bookkeeping: finding, culling and sorting renderers,
/// converting matrices, setting material values.
/// </summary>
public sealed class DrawingScenarios : IBenchScenarioSet
{
    public IEnumerable<IBenchScenario> Scenarios()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("drawing scenarios skipped: no DISPLAY (run under a virtual X server: Xvfb :99 & DISPLAY=:99)");
            yield break;
        }
        yield return new RendererScenario(withInterface: false);
        yield return new RendererScenario(withInterface: true);
        yield return new BareLoopScenario("drawing: bare raylib loop, same meshes");
    }

    /// <summary>One window and the first scene, shared by the drawing scenarios; closed when the benchmark ends (the window library does not reopen well).</summary>
    internal static class Window
    {
        public static GameHost? Host;
        public static WindowPlatform? Platform;

        public static GameHost Open()
        {
            if (Host != null) return Host;
            Platform = (WindowPlatform)WindowPlatform.Create(new GameOptions { Width = 1280, Height = 720 });
            Host = new GameHost(Platform, GameScenes.Register, seed: 1);
            Host.LoadScene(0);
            Host.RunFrames(30);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Host?.Dispose();
            return Host;
        }

        public static void Close()
        {
        }
    }

    private sealed class RendererScenario(bool withInterface) : IBenchScenario
    {
        private GameHost? _host;

        public string Name => withInterface ? "drawing: renderer, world + interface" : "drawing: renderer, first scene's world";

        public int Objects => Window.Platform?.Scene.DrawnLastFrame ?? 0;

        public int MeasuredFrames => 300;

        public void Setup() => _host = Window.Open();

        public void Frame()
        {
            var runtime = _host!.Runtime;
            if (withInterface)
            {
                Window.Platform!.Present(runtime);
                return;
            }
            var scene = Window.Platform!.Scene;
            var frame = Window.Platform.Frame;
            frame.Build(runtime, runtime.Screen.Width, runtime.Screen.Height, scene.ShadowsAvailable);
            scene.RenderOffscreen(frame);
            Raylib.BeginDrawing();
            scene.RenderScreen(frame, runtime.Screen.Width, runtime.Screen.Height);
            Raylib.EndDrawing();
        }

        public void Dispose() => Window.Close();
    }

    /// <summary>The same meshes and matrices taken once from the scene, drawn every frame with plain library calls.</summary>
    private sealed unsafe class BareLoopScenario(string name) : IBenchScenario
    {
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Color, bool Casts)> _draws = new();
        private Raylib_cs.Shader _lit, _depth;
        private Raylib_cs.Material _litMaterial, _depthMaterial;
        private uint _fbo, _depthTexture;
        private Camera3D _view, _sun;
        private MeshCache? _meshes;
        private int _locLightVP, _locShadowMap;

        public string Name => name;

        public int Objects => _draws.Count;

        public int MeasuredFrames => 300;

        public void Setup()
        {
            var host = Window.Open();
            var runtime = host.Runtime;
            _meshes = new MeshCache();
            _lit = Raylib.LoadShaderFromMemory(GlslShaders.LitVertex, GlslShaders.LitFragment);
            _depth = Raylib.LoadShaderFromMemory(GlslShaders.UnlitVertex, GlslShaders.DepthFragment);
            _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_lit, "matModel");
            _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_lit, "matNormal");
            _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
            _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
            Set("lightDir", SceneRenderer.Flip(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f))));
            Set("lightColor", new Vector3(1f, 0.95f, 0.88f));
            Set("ambient", new Vector3(0.38f, 0.41f, 0.49f));
            Set("fogColor", new Vector3(0.47f, 0.67f, 0.84f));
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogDensity"), 0.00012f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowStrength"), 0.6f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowTexel"), 1f / SceneRenderer.ShadowMapSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowsOn"), 1, ShaderUniformDataType.Int);
            _litMaterial = Raylib.LoadMaterialDefault();
            _litMaterial.Shader = _lit;
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
            _fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(_fbo);
            _depthTexture = Rlgl.LoadTextureDepth(SceneRenderer.ShadowMapSize, SceneRenderer.ShadowMapSize, false);
            Rlgl.FramebufferAttach(_fbo, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();

            var cameras = new List<Rampart.Engine.Rendering.Camera>();
            RenderQueue.ActiveCameras(runtime, cameras);
            var camera = cameras.Find(c => c.TargetTexture == null) ?? cameras[0];
            var queue = new RenderQueue();
            queue.Collect(runtime, camera, runtime.Screen.Width / (float)runtime.Screen.Height);
            foreach (var item in queue.Opaque)
                _draws.Add((_meshes.Get(item.Mesh), SceneRenderer.ToRaylib(item.World), SceneRenderer.ToRaylib(item.Material.Color), item.Renderer.CastShadows));
            foreach (var item in queue.Transparent)
                _draws.Add((_meshes.Get(item.Mesh), SceneRenderer.ToRaylib(item.World), SceneRenderer.ToRaylib(item.Material.Color), false));
            var t = camera.Transform;
            _view = new Camera3D { Position = SceneRenderer.Flip(t.Position), Target = SceneRenderer.Flip(t.Position + t.Forward), Up = SceneRenderer.Flip(t.Up), FovY = camera.FieldOfView, Projection = CameraProjection.Perspective };
            var focus = t.Position + t.Forward * 10f;
            _sun = new Camera3D { Position = SceneRenderer.Flip(focus + new Vector3(0.45f, 1f, -0.6f) * 60f), Target = SceneRenderer.Flip(focus), Up = Vector3.UnitY, FovY = SceneRenderer.ShadowExtent * 2f, Projection = CameraProjection.Orthographic };
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "viewPos"), _view.Position, ShaderUniformDataType.Vec3);
        }

        private void Set(string name, Vector3 value) => Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, name), value, ShaderUniformDataType.Vec3);

        public void Frame()
        {
            var target = new RenderTexture2D
            {
                Id = _fbo,
                Texture = new Texture2D { Width = SceneRenderer.ShadowMapSize, Height = SceneRenderer.ShadowMapSize },
                Depth = new Texture2D { Id = _depthTexture, Width = SceneRenderer.ShadowMapSize, Height = SceneRenderer.ShadowMapSize },
            };
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Rlgl.SetClipPlanes(1.0, 200.0);
            Raylib.BeginMode3D(_sun);
            var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            foreach (var draw in _draws)
                if (draw.Casts) Raylib.DrawMesh(draw.Mesh, _depthMaterial, draw.Model);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(120, 170, 215, 255));
            Rlgl.SetClipPlanes(0.3, 500.0);
            Raylib.BeginMode3D(_view);
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, lightVP);
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(_depthTexture);
            Raylib.SetShaderValue(_lit, _locShadowMap, 10, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
            foreach (var draw in _draws)
            {
                _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = draw.Color;
                Raylib.DrawMesh(draw.Mesh, _litMaterial, draw.Model);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            if (_meshes != null)
            {
                _meshes.Dispose();
                Rlgl.UnloadTexture(_depthTexture);
                Rlgl.UnloadFramebuffer(_fbo);
                Raylib.UnloadShader(_lit);
                Raylib.UnloadShader(_depth);
            }
            Window.Close();
        }
    }
}
