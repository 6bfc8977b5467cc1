using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Engine.Rendering;

/// <summary>One copy of a mesh in a batch: where it stands and how its surface looks.</summary>
public struct DrawInstance
{
    /// <summary>Local-to-world matrix in the game's space (row vectors).</summary>
    public Matrix4x4 World;

    /// <summary>
    /// The material's "_Color". Its alpha blends a copy of the blended pass; in the opaque pass it is the share of a
    /// stippled copy's pixels drawn (1 for every other copy there).
    /// </summary>
    public Color Color;

    /// <summary>Light the surface gives off by itself (red, green, blue).</summary>
    public Vector3 Emission;

    /// <summary>Glossiness 0..1 of lit shaders.</summary>
    public float Smoothness;

    /// <summary>
    /// Where a stippled copy's pattern starts, 0..15: the same for a renderer from frame to frame (its pixels hold still),
    /// and different for most renderers, so that see-through copies overlapping one another keep different pixels and
    /// hide more of what is behind them together, as blended ones do. 0 for every other copy.
    /// </summary>
    public int StippleShift;
}

/// <summary>What a batch draws.</summary>
public enum DrawBatchKind : byte
{
    /// <summary>Copies of one mesh (<see cref="DrawList.Instances"/>).</summary>
    Meshes,

    /// <summary>A run of particle sprites (<see cref="DrawList.Sprites"/>), back to front.</summary>
    Sprites,
}

/// <summary>Copies of one mesh drawn together with one shader (one draw call where the platform can copy), or a run of particle sprites.</summary>
public struct DrawBatch
{
    public DrawBatchKind Kind;

    /// <summary>The mesh; null for a sprite run.</summary>
    public Mesh? Mesh;

    /// <summary>Lit by the sun, ambient light and shadows; otherwise the flat colour.</summary>
    public bool Lit;

    /// <summary>Drawn in the blended pass: no depth writes, mixed by alpha, in back-to-front order.</summary>
    public bool Blended;

    /// <summary>First instance (or sprite) of the batch.</summary>
    public int First;

    /// <summary>Instances (or sprites) in the batch.</summary>
    public int Count;

    /// <summary>
    /// Copies as large as the ground (the floor, the walls): they come first in their view, so a platform can send them
    /// off on their own and have them shaded while it prepares the rest (see <see cref="DrawList"/>).
    /// </summary>
    public bool Ground;
}

/// <summary>Where a view's picture goes.</summary>
public enum DrawViewKind : byte
{
    /// <summary>Depth from the sun, for shadows; drawn first.</summary>
    Shadow,

    /// <summary>A camera drawing into a render texture (for example the minimap); drawn before the screen.</summary>
    Picture,

    /// <summary>A camera drawing onto the screen.</summary>
    Screen,
}

/// <summary>One pass of the frame: a point of view, its target and its batches.</summary>
public sealed class DrawView
{
    public DrawViewKind Kind { get; internal set; }

    /// <summary>The camera drawn from; null for the sun's view.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>The texture drawn into (<see cref="DrawViewKind.Picture"/> views).</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>Eye position, world units.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Viewing direction (unit length).</summary>
    public Vector3 Forward { get; internal set; }

    /// <summary>Up direction of the picture.</summary>
    public Vector3 Up { get; internal set; }

    /// <summary>Right direction of the picture.</summary>
    public Vector3 Right { get; internal set; }

    /// <summary>Vertical field of view in degrees (perspective views).</summary>
    public float FieldOfView { get; internal set; }

    public bool Orthographic { get; internal set; }

    /// <summary>Half the view height in world units (orthographic views).</summary>
    public float OrthographicSize { get; internal set; }

    public float NearClip { get; internal set; }

    public float FarClip { get; internal set; }

    /// <summary>Colour the picture is cleared to (for screen views, the sky's colour).</summary>
    public Color ClearColor { get; internal set; }

    /// <summary>The first screen view paints the sky behind everything.</summary>
    public bool DrawsSky { get; internal set; }

    /// <summary>Picture size in pixels.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The view's batches: <see cref="DrawList.Batches"/> from here, opaque ones first, then the blended pass in order.</summary>
    public int FirstBatch { get; internal set; }

    public int BatchCount { get; internal set; }

    /// <summary>Mesh copies the view draws (sprites left out).</summary>
    public int Meshes { get; internal set; }

    /// <summary>Particle sprites the view draws.</summary>
    public int SpriteCount { get; internal set; }
}

/// <summary>
/// Everything one frame draws, built by the engine and only drawn by the platform: the sun's shadow view, the views of
/// cameras that draw into render textures, the screen's views, then the interface. In each view the meshes are batched
/// by mesh and shader (the ground's batches first, then opaque batches ordered by their nearest copy, copies front to
/// back inside a batch); the blended
/// meshes and particle sprites follow in one back-to-front order, consecutive copies of one mesh sharing a batch. The
/// colours are per copy, so renderers with their own material copies (a flashing enemy) still share their mesh's batch.
/// Reused from frame to frame: nothing is allocated once the lists have grown.
/// </summary>
public sealed class DrawList
{
    /// <summary>Half the side of the square of ground the sun's shadow view covers, world units.</summary>
    public const float ShadowExtent = 30f;

    /// <summary>Direction the default sun's light travels when the scene has no light.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));

    /// <summary>Side of the square shadow map in texels, the sun's view's picture size.</summary>
    public const int ShadowMapSize = 1024;

    /// <summary>How far, in pixels, a coarser level of detail may stray from the full mesh in a camera's picture.</summary>
    public const float DetailTolerancePixels = 1f;

    /// <summary>The same in texels of the shadow map, whose edges are softened anyway.</summary>
    public const float ShadowDetailTolerance = 2f;

    /// <summary>Sky colour with no screen camera.</summary>
    public static readonly Color DefaultSky = Color.FromBytes(120, 170, 215);

    private readonly record struct BatchKey(Mesh Mesh, bool Lit, bool Ground = false);

    /// <summary>Bounding radius, world units, from which an opaque copy counts as ground and is drawn after the rest.</summary>
    public const float GroundRadius = 12f;

    private readonly List<DrawView> _viewPool = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<RenderSource> _sources = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly RenderQueue _queue = new();
    private readonly Dictionary<BatchKey, int> _batchOf = new();

    /// <summary>
    /// Most triangles a view may draw more to take the copies of one detail level of a mesh into the batch of the next
    /// finer level also drawn (one draw call fewer, and those copies only look finer). A card's every call costs its
    /// driver more than a few thousand triangles; a software renderer is the other way round (its platform sets the
    /// budget to 0: the fight's frame measured 1.37-1.38 times the empty arena's against 1.40-1.43 with this budget).
    /// </summary>
    public const int LevelMergeTriangles = 2500;

    /// <summary>Triangles more a view may draw to save a draw call by drawing copies one level finer (<see cref="LevelMergeTriangles"/>); 0 keeps every level apart.</summary>
    public int LevelMergeBudget { get; set; } = LevelMergeTriangles;

    // Per mesh family in the view being batched: the copies at each detail level, then the level each one is drawn at.
    private struct FamilyLevels
    {
        public int Count0, Count1, Count2, Count3;
        public byte Drawn0, Drawn1, Drawn2, Drawn3;

        public int this[int level] => level switch { 0 => Count0, 1 => Count1, 2 => Count2, _ => Count3 };

        public void Add(int level)
        {
            switch (level) { case 0: Count0++; break; case 1: Count1++; break; case 2: Count2++; break; default: Count3++; break; }
        }

        public readonly int DrawnAt(int level) => level switch { 0 => Drawn0, 1 => Drawn1, 2 => Drawn2, _ => Drawn3 };

        public void SetDrawn(int level, int at)
        {
            switch (level) { case 0: Drawn0 = (byte)at; break; case 1: Drawn1 = (byte)at; break; case 2: Drawn2 = (byte)at; break; default: Drawn3 = (byte)at; break; }
        }
    }

    private readonly Dictionary<BatchKey, FamilyLevels> _families = new();
    private readonly List<byte> _itemLevel = new();
    private bool _viewsPending;
    private readonly List<int> _itemBatch = new();
    private readonly Camera _sunCamera = new() { Orthographic = true };
    private SceneObject? _sunObject;
    private DrawInstance[] _instances = new DrawInstance[256];
    // The view being filled: pixels per world unit of radius (at unit distance for perspective views) and the tolerance.
    private float _pixelsPerUnit, _detailTolerance;
    private bool _detailByDistance;

    /// <summary>
    /// Round meshes far enough away to look the same are drawn at a coarser level of detail (fewer triangles for the
    /// same picture, within <see cref="DetailTolerancePixels"/>); default true.
    /// </summary>
    public bool UseDetailLevels { get; set; } = true;

    /// <summary>The frame's views in drawing order.</summary>
    public List<DrawView> Views { get; } = new();

    /// <summary>Every view's batches, view after view.</summary>
    public List<DrawBatch> Batches { get; } = new();

    /// <summary>The copies of every batch; <see cref="InstanceCount"/> of them are this frame's.</summary>
    public DrawInstance[] Instances => _instances;

    public int InstanceCount { get; private set; }

    /// <summary>Every view's particle sprites, referred to by sprite batches.</summary>
    public List<ParticleSprite> Sprites { get; } = new();

    /// <summary>The interface, drawn last, over the screen.</summary>
    public UiDrawList Interface { get; } = new();

    /// <summary>The sun, or null (a default sun then lights the scene).</summary>
    public Light? Light { get; private set; }

    /// <summary>Direction the sun's light travels (unit length).</summary>
    public Vector3 SunDirection { get; private set; } = DefaultSunDirection;

    /// <summary>Whether the frame has a shadow view.</summary>
    public bool Shadows { get; private set; }

    /// <summary>Screen size in pixels the list was built for.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Builds the frame's list from the loaded scenes; <paramref name="shadows"/> false leaves the sun's view out (no shadow map).</summary>
    public void Build(Runtime runtime, int screenWidth, int screenHeight, bool shadows = true)
    {
        BuildShadow(runtime, screenWidth, screenHeight, shadows);
        BuildViews(runtime);
    }

    /// <summary>
    /// The first half of <see cref="Build"/>: gathers what the frame draws and adds the sun's view, so that a platform
    /// can send the shadow map to be drawn while <see cref="BuildViews"/> adds the rest. Until then the list holds the
    /// sun's view alone.
    /// </summary>
    public void BuildShadow(Runtime runtime, int screenWidth, int screenHeight, bool shadows = true)
    {
        Views.Clear();
        Batches.Clear();
        Sprites.Clear();
        InstanceCount = 0;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        RenderQueue.ActiveCameras(runtime, _cameras);
        RenderQueue.Gather(runtime, _renderers);
        RenderQueue.Prepare(_renderers, _sources);
        _renderers.Clear();
        RenderQueue.GatherEffects(runtime, _effects);
        var light = Light = RenderQueue.ActiveLight(runtime);
        SunDirection = SunDirectionOf(light);

        Camera? main = null;
        for (int i = 0; i < _cameras.Count && main == null; i++)
            if (_cameras[i].TargetTexture == null) main = _cameras[i];
        main ??= _cameras.Count > 0 ? _cameras[0] : null;
        Shadows = shadows && (light?.CastsShadows ?? true) && main != null;
        if (Shadows) AddSunView(main!);
        _viewsPending = true;
    }

    /// <summary>The second half of <see cref="Build"/>, after <see cref="BuildShadow"/>: the cameras' views and the interface.</summary>
    public void BuildViews(Runtime runtime)
    {
        if (!_viewsPending) throw new InvalidOperationException("the views are added to a list whose shadow was built (BuildShadow) and not yet viewed");
        _viewsPending = false;
        int screenWidth = ScreenWidth, screenHeight = ScreenHeight;
        IdleFrameRate = IdleRateOf(_cameras);
        int frame = runtime.Time.FrameCount;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            var target = camera.TargetTexture;
            if (target != null && PictureDue(camera, target, frame)) AddCameraView(camera, DrawViewKind.Picture, target, Math.Max(target.Width, 1), Math.Max(target.Height, 1), false);
        }
        bool first = true;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.TargetTexture != null) continue;
            AddCameraView(camera, DrawViewKind.Screen, null, screenWidth, screenHeight, first);
            first = false;
        }
        _sources.Clear();
        _effects.Clear();
        _cameras.Clear();
        UiLayout.Build(runtime, Interface);
    }

    /// <summary>
    /// Whether a camera's picture is drawn in this list (<see cref="Camera.PictureEvery"/>); when it is not, its
    /// picture's <see cref="RenderTexture.Drift"/> says how far the camera has moved since it was. The frames counted
    /// are the camera's own game's (<paramref name="frame"/>), not this list's builds: a list that draws two games in
    /// turn would otherwise see every picture as missed in the frame between and draw it every time. A list built again
    /// in the same frame keeps that frame's choice.
    /// </summary>
    private static bool PictureDue(Camera camera, RenderTexture target, int frame)
    {
        if (camera.PictureListed == frame && camera.PictureTarget == target) return camera.PictureDrawn;
        var t = camera.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        bool due = camera.PictureListed != frame - 1 || camera.PictureTarget != target || camera.PictureSkipped + 1 >= camera.PictureEvery
            || rotation != camera.PictureRotation || !camera.Orthographic;
        camera.PictureListed = frame;
        camera.PictureDrawn = due;
        if (due)
        {
            camera.PictureSkipped = 0;
            camera.PicturePosition = position;
            camera.PictureRotation = rotation;
            camera.PictureTarget = target;
            target.Drift = Vector2.Zero;
            return true;
        }
        camera.PictureSkipped++;
        // The picture is 2 × OrthographicSize high and as wide as its shape makes it.
        var moved = position - camera.PicturePosition;
        float high = 2f * MathF.Max(camera.OrthographicSize, 1e-3f);
        float wide = high * Math.Max(target.Width, 1) / Math.Max(target.Height, 1);
        target.Drift = new Vector2(Vector3.Dot(moved, t.Right) / wide, Vector3.Dot(moved, t.Up) / high);
        return false;
    }

    /// <summary>
    /// Frames a second the list's views need while the player touches nothing: the most any of its cameras asks for
    /// (<see cref="Camera.IdleFrameRate"/>), or 0 (every frame) when one of them wants every frame or there is none.
    /// </summary>
    public int IdleFrameRate { get; private set; }

    private static int IdleRateOf(List<Camera> cameras)
    {
        int rate = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            int wanted = cameras[i].IdleFrameRate;
            if (wanted <= 0) return 0;
            rate = Math.Max(rate, wanted);
        }
        return rate;
    }

    /// <summary>
    /// 3D draw calls the list takes: one per batch where the platform draws copies together, one per copy where it
    /// cannot; a sprite run is one.
    /// </summary>
    public int DrawCalls(bool copiesTogether, DrawViewKind? only = null)
    {
        int calls = 0;
        for (int v = 0; v < Views.Count; v++)
        {
            var view = Views[v];
            if (only != null && view.Kind != only) continue;
            for (int b = view.FirstBatch; b < view.FirstBatch + view.BatchCount; b++)
            {
                var batch = Batches[b];
                calls += batch.Kind == DrawBatchKind.Sprites || copiesTogether ? 1 : batch.Count;
            }
        }
        return calls;
    }

    /// <summary>Triangles the list draws (every copy of every mesh batch).</summary>
    public long Triangles(DrawViewKind? only = null)
    {
        long triangles = 0;
        for (int v = 0; v < Views.Count; v++)
        {
            var view = Views[v];
            if (only != null && view.Kind != only) continue;
            for (int b = view.FirstBatch; b < view.FirstBatch + view.BatchCount; b++)
            {
                var batch = Batches[b];
                if (batch.Kind == DrawBatchKind.Meshes && batch.Mesh != null) triangles += (long)batch.Count * batch.Mesh.TriangleCount;
            }
        }
        return triangles;
    }

    private DrawView NextView(DrawViewKind kind)
    {
        if (Views.Count == _viewPool.Count) _viewPool.Add(new DrawView());
        var view = _viewPool[Views.Count];
        Views.Add(view);
        view.Kind = kind;
        view.Camera = null;
        view.Target = null;
        view.DrawsSky = false;
        view.FirstBatch = Batches.Count;
        view.BatchCount = 0;
        view.Meshes = 0;
        view.SpriteCount = 0;
        return view;
    }

    private void AddSunView(Camera main)
    {
        // The shadow map covers a square of ground around the point the main camera looks at.
        var sun = SunDirection;
        var eye = main.Transform.Position;
        var forward = main.Transform.Forward;
        float reach = forward.Y < -0.05f ? MathF.Min(eye.Y / -forward.Y, ShadowExtent) : ShadowExtent * 0.5f;
        var focus = eye + forward * reach;
        var position = focus - sun * 80f;
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // A detached object carries the sun's view for culling; it is never part of a scene.
        if (_sunObject == null)
        {
            _sunObject = new SceneObject("Sun view");
            _sunObject.AddComponent(_sunCamera);
        }
        _sunCamera.OrthographicSize = ShadowExtent;
        _sunCamera.NearClip = 1f;
        _sunCamera.FarClip = 200f;
        _sunObject.Transform.Position = position;
        _sunObject.Transform.LookAt(focus, up);

        var view = NextView(DrawViewKind.Shadow);
        view.Position = position;
        view.Forward = sun;
        view.Up = up;
        view.Right = _sunObject.Transform.Right;
        view.Orthographic = true;
        view.OrthographicSize = ShadowExtent;
        view.FieldOfView = 0f;
        view.NearClip = 1f;
        view.FarClip = 200f;
        view.ClearColor = Color.White;
        view.Width = view.Height = ShadowMapSize;
        _pixelsPerUnit = ShadowMapSize / (2f * ShadowExtent);
        _detailByDistance = false;
        _detailTolerance = ShadowDetailTolerance;

        // Only what casts a shadow, batched by mesh alone: depth has no colour.
        _queue.Collect(_sources, _sunCamera, 1f, castersOnly: true);
        AddOpaque(view, _queue.Opaque, depthOnly: true);
        view.BatchCount = Batches.Count - view.FirstBatch;
    }

    private void AddCameraView(Camera camera, DrawViewKind kind, RenderTexture? target, int width, int height, bool sky)
    {
        var view = NextView(kind);
        var t = camera.Transform;
        view.Camera = camera;
        view.Target = target;
        view.DrawsSky = sky;
        view.Position = t.Position;
        view.Forward = t.Forward;
        view.Up = t.Up;
        view.Right = t.Right;
        view.FieldOfView = Math.Clamp(camera.FieldOfView, 1f, 179f);
        view.Orthographic = camera.Orthographic;
        view.OrthographicSize = camera.OrthographicSize;
        view.NearClip = MathF.Max(camera.NearClip, 0.01f);
        view.FarClip = MathF.Max(camera.FarClip, view.NearClip + 0.1f);
        view.ClearColor = camera.ClearColor;
        view.Width = width;
        view.Height = height;
        if (width <= 0 || height <= 0) return;
        float aspect = width / (float)height;
        _detailByDistance = !camera.Orthographic;
        _pixelsPerUnit = camera.Orthographic
            ? height * 0.5f / MathF.Max(camera.OrthographicSize, 1e-3f)
            : height * 0.5f / MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        _detailTolerance = DetailTolerancePixels;
        _queue.Collect(_sources, camera, aspect);
        _queue.CollectParticles(_effects, camera, aspect);
        AddOpaque(view, _queue.Opaque, depthOnly: false);
        AddBlended(view, _queue.Transparent, _queue.Sprites);
        view.BatchCount = Batches.Count - view.FirstBatch;
    }

    /// <summary>
    /// Opaque items (nearest first) into batches by mesh and shader: each batch's copies stay front to back, batches come
    /// by their nearest copy, except that copies as large as the ground (<see cref="GroundRadius"/>) come first, in
    /// batches of their own (<see cref="DrawBatch.Ground"/>). The ground covers most of the picture and is the most
    /// shading of the frame: drawn first and sent off at once, it is shaded while everything that stands on it is still
    /// being prepared, which is worth more than the pixels of it that those later hide.
    /// </summary>
    private void AddOpaque(DrawView view, List<RenderItem> items, bool depthOnly)
    {
        _batchOf.Clear();
        _itemBatch.Clear();
        _itemLevel.Clear();
        _families.Clear();
        int firstBatch = Batches.Count;
        // The level each copy needs, counted per mesh, shader and ground.
        for (int i = 0; i < items.Count; i++)
        {
            _itemBatch.Add(-1);
            var item = items[i];
            int level = DetailLevel(item);
            _itemLevel.Add((byte)level);
            var family = new BatchKey(item.Mesh, !depthOnly && item.Material.Shader.IsLit, !depthOnly && IsGround(item));
            ref var levels = ref CollectionsMarshal.GetValueRefOrAddDefault(_families, family, out _);
            levels.Add(level);
        }
        SettleLevels();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                bool ground = !depthOnly && IsGround(item);
                if (ground != (pass == 0)) continue;
                bool lit = !depthOnly && item.Material.Shader.IsLit;
                int level = CollectionsMarshal.GetValueRefOrNullRef(_families, new BatchKey(item.Mesh, lit, ground)).DrawnAt(_itemLevel[i]);
                var key = new BatchKey(level == 0 ? item.Mesh : item.Mesh.AtDetail(level), lit, ground);
                if (!_batchOf.TryGetValue(key, out int b))
                {
                    b = Batches.Count;
                    _batchOf[key] = b;
                    Batches.Add(new DrawBatch { Kind = DrawBatchKind.Meshes, Mesh = key.Mesh, Lit = key.Lit, Ground = ground });
                }
                CollectionsMarshal.AsSpan(Batches)[b].Count++;
                _itemBatch[i] = b;
            }
        }
        var batches = CollectionsMarshal.AsSpan(Batches);
        int next = InstanceCount;
        for (int b = firstBatch; b < batches.Length; b++)
        {
            batches[b].First = next;
            next += batches[b].Count;
            batches[b].Count = 0;
        }
        Reserve(next);
        for (int i = 0; i < items.Count; i++)
        {
            ref var batch = ref batches[_itemBatch[i]];
            _instances[batch.First + batch.Count++] = InstanceOf(items[i]);
        }
        InstanceCount = next;
        view.Meshes += items.Count;
        _batchOf.Clear();
        _itemBatch.Clear();
        _itemLevel.Clear();
        _families.Clear();
    }

    /// <summary>
    /// Where a mesh is drawn at several levels in one view, the copies of a level go into the batch of the next finer
    /// level drawn while that costs no more than <see cref="LevelMergeBudget"/> triangles more, coarsest first.
    /// </summary>
    private void SettleLevels()
    {
        foreach (var (family, counts) in _families)
        {
            ref var levels = ref CollectionsMarshal.GetValueRefOrNullRef(_families, family);
            for (int level = 0; level < Mesh.DetailLevels; level++) levels.SetDrawn(level, level);
            if (!family.Mesh.HasDetailLevels) continue;
            int moved = 0;
            for (int level = Mesh.DetailLevels - 1; level > 0; level--)
            {
                int count = counts[level] + moved;
                if (count == 0) continue;
                int finer = level - 1;
                while (finer >= 0 && counts[finer] == 0) finer--;
                if (finer < 0) break;
                long more = (long)count * (family.Mesh.AtDetail(finer).TriangleCount - family.Mesh.AtDetail(level).TriangleCount);
                if (more > LevelMergeBudget)
                {
                    moved = 0;
                    continue;
                }
                // This level and all taken into it so far go to the finer one.
                for (int l = level; l < Mesh.DetailLevels; l++)
                    if (levels.DrawnAt(l) == level) levels.SetDrawn(l, finer);
                moved = count;
                // Levels skipped between them hold no copies; the finer level's own count joins on its turn.
                level = finer + 1;
            }
        }
    }

    /// <summary>
    /// Blended meshes and sprites (each farthest first) in one back-to-front order: a sprite goes before the next mesh
    /// when it is at least as far. Each goes into the latest batch of its kind (copies of one mesh and shader, at the
    /// finest level of detail among them, or sprites) among the last few, when nothing in the batches after that one
    /// covers any of the same pixels: drawn
    /// earlier, it still goes over all it covers in the order it would have, so the picture is the same with fewer
    /// calls (faded enemies among the flames are a batch per part instead of a batch per piece).
    /// </summary>
    private void AddBlended(DrawView view, List<RenderItem> meshes, List<ParticleSprite> sprites)
    {
        int sectionStart = Batches.Count;
        _blended.Clear();
        _blendedBoxes.Clear();
        _blendedFamilies.Clear();
        int m = 0, s = 0;
        while (m < meshes.Count || s < sprites.Count)
        {
            bool sprite = s < sprites.Count && (m >= meshes.Count || sprites[s].DistanceSquared >= meshes[m].DistanceSquared);
            Mesh? mesh = null, family = null;
            int level = 0;
            bool lit = false;
            int source;
            ScreenBox box;
            if (sprite)
            {
                source = s++;
                var piece = sprites[source];
                box = ScreenBoxOf(view, piece.Position, piece.Size * 0.5f);
                view.SpriteCount++;
            }
            else
            {
                source = m++;
                var item = meshes[source];
                lit = item.Material.Shader.IsLit;
                family = item.Mesh;
                level = DetailLevel(item);
                mesh = level == 0 ? family : family.AtDetail(level);
                box = ScreenBoxOf(view, item.Mesh.BoundsMin, item.Mesh.BoundsMax, item.World);
                view.Meshes++;
            }
            int join = -1;
            for (int b = Batches.Count - 1; b >= sectionStart && b >= Batches.Count - BlendedLookBack; b--)
            {
                var batch = Batches[b];
                bool same = sprite ? batch.Kind == DrawBatchKind.Sprites : batch.Kind == DrawBatchKind.Meshes && _blendedFamilies[b - sectionStart].Mesh == family && batch.Lit == lit;
                if (same)
                {
                    join = b;
                    break;
                }
                if (_blendedBoxes[b - sectionStart].Overlaps(box)) break;
            }
            if (join < 0)
            {
                join = Batches.Count;
                Batches.Add(new DrawBatch { Kind = sprite ? DrawBatchKind.Sprites : DrawBatchKind.Meshes, Mesh = mesh, Lit = lit, Blended = true });
                _blendedBoxes.Add(box);
                _blendedFamilies.Add((family, level));
            }
            else
            {
                CollectionsMarshal.AsSpan(_blendedBoxes)[join - sectionStart].Grow(box);
                // Copies of one mesh at several levels share the finest of them: a call fewer, those copies only finer.
                ref var joined = ref CollectionsMarshal.AsSpan(_blendedFamilies)[join - sectionStart];
                if (!sprite && level < joined.Level)
                {
                    joined.Level = level;
                    CollectionsMarshal.AsSpan(Batches)[join].Mesh = mesh;
                }
            }
            CollectionsMarshal.AsSpan(Batches)[join].Count++;
            _blended.Add(new BlendedPiece(source, sprite, join));
        }
        // The batches' places in the copies and the sprites, then each piece into its batch, in order.
        var batches = CollectionsMarshal.AsSpan(Batches);
        int nextCopy = InstanceCount, nextSprite = Sprites.Count;
        for (int b = sectionStart; b < batches.Length; b++)
        {
            ref var batch = ref batches[b];
            if (batch.Kind == DrawBatchKind.Sprites)
            {
                batch.First = nextSprite;
                nextSprite += batch.Count;
            }
            else
            {
                batch.First = nextCopy;
                nextCopy += batch.Count;
            }
            batch.Count = 0;
        }
        Reserve(nextCopy);
        CollectionsMarshal.SetCount(Sprites, nextSprite);
        var into = CollectionsMarshal.AsSpan(Sprites);
        for (int i = 0; i < _blended.Count; i++)
        {
            var piece = _blended[i];
            ref var batch = ref batches[piece.Batch];
            if (piece.Sprite) into[batch.First + batch.Count++] = sprites[piece.Source];
            else _instances[batch.First + batch.Count++] = InstanceOf(meshes[piece.Source]);
        }
        InstanceCount = nextCopy;
        _blended.Clear();
        _blendedBoxes.Clear();
        _blendedFamilies.Clear();
    }

    /// <summary>Batches back a blended piece may go into past others it does not overlap.</summary>
    private const int BlendedLookBack = 16;

    private readonly record struct BlendedPiece(int Source, bool Sprite, int Batch);

    private readonly List<BlendedPiece> _blended = new();
    private readonly List<ScreenBox> _blendedBoxes = new();

    // Per blended batch: the mesh it draws copies of, at the finest level of detail any of them needs.
    private readonly List<(Mesh? Mesh, int Level)> _blendedFamilies = new();

    /// <summary>Pixels of the view a sphere may cover, as a box (more than it covers, never less).</summary>
    private struct ScreenBox
    {
        public float MinX, MinY, MaxX, MaxY;

        public static ScreenBox Everywhere => new() { MinX = float.NegativeInfinity, MinY = float.NegativeInfinity, MaxX = float.PositiveInfinity, MaxY = float.PositiveInfinity };

        public readonly bool Overlaps(in ScreenBox other) => MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY;

        public void Grow(in ScreenBox other)
        {
            MinX = MathF.Min(MinX, other.MinX);
            MinY = MathF.Min(MinY, other.MinY);
            MaxX = MathF.Max(MaxX, other.MaxX);
            MaxY = MathF.Max(MaxY, other.MaxY);
        }
    }

    private ScreenBox ScreenBoxOf(DrawView view, Vector3 centre, float radius)
    {
        var d = centre - view.Position;
        float x = Vector3.Dot(d, view.Right), y = Vector3.Dot(d, view.Up), depth = Vector3.Dot(d, view.Forward);
        // A pixel more all round, for the rasteriser's rounding.
        float ppu = _pixelsPerUnit, pad = 1f;
        if (view.Orthographic)
            return new ScreenBox { MinX = (x - radius) * ppu - pad, MaxX = (x + radius) * ppu + pad, MinY = (y - radius) * ppu - pad, MaxY = (y + radius) * ppu + pad };
        float near = depth - radius, far = depth + radius;
        if (near <= 1e-3f) return ScreenBox.Everywhere;
        // The sphere lies in the box of ±radius about its centre; its picture lies within the pictures of that box's corners.
        return new ScreenBox
        {
            MinX = MathF.Min((x - radius) / near, (x - radius) / far) * ppu - pad,
            MaxX = MathF.Max((x + radius) / near, (x + radius) / far) * ppu + pad,
            MinY = MathF.Min((y - radius) / near, (y - radius) / far) * ppu - pad,
            MaxY = MathF.Max((y + radius) / near, (y + radius) / far) * ppu + pad,
        };
    }

    /// <summary>
    /// Pixels of the view a mesh placed by <paramref name="world"/> may cover: the box round the pictures of its bounds'
    /// eight corners (the mesh lies inside them, so its picture inside theirs), much tighter than the sphere round a
    /// long thin piece such as a limb; everywhere when a corner lies at or behind the eye.
    /// </summary>
    private ScreenBox ScreenBoxOf(DrawView view, Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        float ppu = _pixelsPerUnit, pad = 1f;
        var box = new ScreenBox { MinX = float.PositiveInfinity, MinY = float.PositiveInfinity, MaxX = float.NegativeInfinity, MaxY = float.NegativeInfinity };
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var d = Vector3.Transform(local, world) - view.Position;
            float x = Vector3.Dot(d, view.Right), y = Vector3.Dot(d, view.Up);
            if (!view.Orthographic)
            {
                float depth = Vector3.Dot(d, view.Forward);
                if (depth <= 1e-3f) return ScreenBox.Everywhere;
                x /= depth;
                y /= depth;
            }
            box.MinX = MathF.Min(box.MinX, x);
            box.MaxX = MathF.Max(box.MaxX, x);
            box.MinY = MathF.Min(box.MinY, y);
            box.MaxY = MathF.Max(box.MaxY, y);
        }
        // A pixel more all round, for the rasteriser's rounding.
        box.MinX = box.MinX * ppu - pad;
        box.MaxX = box.MaxX * ppu + pad;
        box.MinY = box.MinY * ppu - pad;
        box.MaxY = box.MaxY * ppu + pad;
        return box;
    }

    private static bool IsGround(in RenderItem item) => item.Radius >= GroundRadius;

    /// <summary>The coarsest level of the item's mesh whose round parts stray from the full ones by no more than the view's tolerance.</summary>
    private int DetailLevel(in RenderItem item)
    {
        var mesh = item.Mesh;
        if (!UseDetailLevels || !mesh.HasDetailLevels) return 0;
        float scale = MaxScale(item.World);
        float radius = item.Radius;
        // The error of a level is measured on the mesh's largest round part, at the nearest point of its bounds.
        float pixels = mesh.CurveRadius * scale * _pixelsPerUnit;
        if (_detailByDistance) pixels /= MathF.Max(MathF.Sqrt(item.DistanceSquared) - radius, 0.05f);
        for (int level = Mesh.DetailLevels - 1; level > 0; level--)
            if (Mesh.DetailError(level) * pixels <= _detailTolerance) return level;
        return 0;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static DrawInstance InstanceOf(in RenderItem item)
    {
        var material = item.Material;
        var e = material.Emission;
        var shader = material.Shader;
        return new DrawInstance
        {
            World = item.World,
            // The alpha of a copy in the opaque pass is the share of its pixels drawn: a shader that neither blends
            // nor stipples draws them all.
            Color = shader.BlendsByAlpha || shader.Stipples ? material.Color : material.Color.WithAlpha(1f),
            Emission = new Vector3(e.R, e.G, e.B),
            Smoothness = Math.Clamp(material.Smoothness, 0f, 1f),
            StippleShift = shader.Stipples ? (int)((uint)RuntimeHelpers.GetHashCode(item.Renderer) * 0x9E3779B1u >> 28) : 0,
        };
    }

    private void Reserve(int count)
    {
        if (count <= _instances.Length) return;
        Array.Resize(ref _instances, Math.Max(count, _instances.Length * 2));
    }

    private static Vector3 SunDirectionOf(Light? light)
    {
        if (light == null) return DefaultSunDirection;
        var forward = light.Transform.Forward;
        return forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : DefaultSunDirection;
    }
}
