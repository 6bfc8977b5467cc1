/*
 * Checks what DrawList makes of a loaded scene: which views it holds and in what order, how meshes
 * and sprites fall into batches, which detail level a mesh is drawn at, and when a camera's
 * picture is drawn again. A test fills a headless host through Scene, AddCamera and AddMesh, calls
 * Build with the host's Runtime and a screen size, then reads the list. The result is flat: a view
 * names a range of Batches, and a mesh batch names a range of Instances. Build refills the same
 * list, so results must be read before the next call. With shadows: false there is no shadow view
 * in front of the others.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;

namespace Rampart.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// The callback runs inside the scene's factory while LoadScene is at work, so variables that a
    /// test assigns in it (flashing, sparks, map) are set by the time Scene returns. The caller
    /// owns the host and has to dispose it. The 1280 by 720 here is the host's size; the screen
    /// size that a DrawList uses is passed to Build separately.
    /// </summary>
    private static GameHost Scene(Action<SceneContent> build)
    {
        var host = GameHost.Headless(scenes => scenes.Register("View", () =>
        {
            var content = new SceneContent();
            build(content);
            return content;
        }), 1280, 720);
        // Stops at once when the scene does not load; otherwise a test would go on and fail later
        // on a wrong view or batch count, far from the cause.
        Assert.True(host.LoadScene("View"));
        return host;
    }

    /// <summary>
    /// Sets the position only; a caller that needs a turn sets LocalRotation on the returned
    /// camera's Transform. An unturned camera looks along +Z, so for one at the origin a mesh's Z
    /// is its depth, which is how the tests choose near and far.
    /// </summary>
    private static Camera AddCamera(SceneContent content, string name, Vector3 at, Camera camera)
    {
        var o = content.Add(new SceneObject(name));
        o.Transform.LocalPosition = at;
        return o.AddComponent(camera);
    }

    /// <summary>
    /// Returns the renderer so that a call can go on to set CastShadows, ShadowMesh or the object's
    /// scale. Several renderers may be given one Material; a change made through a renderer's own
    /// Material property stays with that renderer, as the flashing crate shows.
    /// </summary>
    private static MeshRenderer AddMesh(SceneContent content, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = content.Add(new SceneObject(name));
        o.Transform.LocalPosition = at;
        return o.AddComponent(new MeshRenderer(mesh, material));
    }

    /// <summary>
    /// GetRange copies the view's slice into a new list, so its length and order outlast another
    /// Build. The First of a batch is still an index into list.Instances, though, and that is
    /// refilled, so copies must be looked up before the list is built again.
    /// </summary>
    private static List<DrawBatch> BatchesOf(DrawList list, DrawView view) => list.Batches.GetRange(view.FirstBatch, view.BatchCount);

    [Fact]
    public void TheSunComesFirstThenPicturesThenTheScreenAndTheInterfaceLast()
    {
        // The size differs from the screen's in both directions, so the later check of 256 by 128
        // proves that a picture's view is measured by its target and not by the size given to
        // Build.
        var picture = new RenderTexture(256, 128, "Map");
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera { Depth = 0 });
            // Lower depth than the main view, but it draws into a picture: pictures always come before the screen.
            var map = AddCamera(content, "Map camera", new Vector3(0f, 50f, 0f), new Camera { Depth = -5, TargetTexture = picture, Orthographic = true });
            // A quarter turn about X takes the forward direction (0, 0, 1) to (0, -1, 0), so the
            // camera looks straight down from its height of 50. The result is compared by
            // distance, since the sine and cosine of a rounded angle leave a tiny rest.
            map.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            AddCamera(content, "Overlay", Vector3.Zero, new Camera { Depth = 3 });
            AddMesh(content, "Box", Mesh.Cube, new Material(Color.Gray), new Vector3(0f, 0f, 5f));
            var canvas = content.Add(new SceneObject("Canvas"));
            canvas.AddComponent(new RectTransform());
            canvas.AddComponent(new Canvas());
            var image = new SceneObject("Map image", canvas);
            image.AddComponent(new RectTransform { SizeDelta = new Vector2(200f, 100f) });
            image.AddComponent(new Image { Texture = picture });
        });
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720);

        // The scene holds no Light yet and still gets a shadow view. The list is therefore
        // expected to assume a sun until a Light says otherwise, which the second build below
        // checks.
        Assert.Equal(new[] { DrawViewKind.Shadow, DrawViewKind.Picture, DrawViewKind.Screen, DrawViewKind.Screen }, list.Views.ConvertAll(v => v.Kind));
        var map = list.Views[1];
        Assert.Same(picture, map.Target);
        Assert.Equal((256, 128), (map.Width, map.Height));
        Assert.Equal(new Vector3(0f, 50f, 0f), map.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitY, map.Forward) < 1e-5f, $"the map camera looks along {map.Forward}");
        Assert.Equal(new[] { "Main", "Overlay" }, list.Views.GetRange(2, 2).ConvertAll(v => v.Camera!.SceneObject.Name));
        // Main has Depth 0 and Overlay Depth 3, so Main comes first and alone draws the sky. A sky
        // drawn by the overlay as well would cover what Main had put on the screen.
        Assert.Equal(new[] { true, false }, list.Views.GetRange(2, 2).ConvertAll(v => v.DrawsSky));
        Assert.Equal((1280, 720), (list.Views[2].Width, list.Views[2].Height));
        var shown = Assert.Single(list.Interface.Items, i => i.Kind == UiDrawKind.Texture);
        Assert.Same(picture, shown.Texture);

        // Without a light that casts shadows there is no sun's view; a list built again starts afresh.
        host.Runtime.Spawn(new SceneObject("Sun")).AddComponent(new Light { CastsShadows = false });
        // The same list is built with another screen size. The picture now stands at index 0 and
        // the main screen view at index 1, so the indexes used above no longer apply.
        list.Build(host.Runtime, 640, 480);
        Assert.Equal(new[] { DrawViewKind.Picture, DrawViewKind.Screen, DrawViewKind.Screen }, list.Views.ConvertAll(v => v.Kind));
        // With the shadow gone, the first view's batches must start at 0 again; any other start
        // would mean that batches of the earlier build were still in the list.
        Assert.Equal(0, list.Views[0].FirstBatch);
        Assert.Equal(640, list.Views[1].Width);
    }

    [Fact]
    public void AListBuiltInTwoHalvesHoldsTheShadowFirstAndThenWhatAWholeBuildHolds()
    {
        var picture = new RenderTexture(64, 64, "Map");
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera());
            AddCamera(content, "Map camera", new Vector3(0f, 50f, 0f), new Camera { TargetTexture = picture, Orthographic = true });
            for (int i = 0; i < 4; i++) AddMesh(content, $"crate {i}", Mesh.Cube, new Material(Color.Gray), new Vector3(i, 0f, 6f + i));
            AddMesh(content, "ball", Mesh.Sphere, new Material(Color.Red), new Vector3(0f, 1f, 8f));
        });
        // Turns a list into text so that two lists can be compared in one assertion: four cubes
        // starting at instance 0 read "Cubex4@0", and the total number of instances follows after
        // "#". What the instances contain is not part of it, so the shadow's copies are compared
        // separately at the end.
        static object Snapshot(DrawList l) => string.Join(" | ", l.Views.ConvertAll(v => $"{v.Kind}:" + string.Join(",",
            l.Batches.GetRange(v.FirstBatch, v.BatchCount).ConvertAll(b => $"{b.Mesh?.Name}x{b.Count}@{b.First}")))) + $" #{l.InstanceCount}";

        var whole = new DrawList();
        whole.Build(host.Runtime, 1280, 720);
        var halves = new DrawList();
        // Only the views need the list's second half: a half-built list may not be viewed twice or before its shadow.
        Assert.Throws<InvalidOperationException>(() => halves.BuildViews(host.Runtime));
        // The screen size is given to this half only; BuildViews takes just the runtime and must
        // use the size kept from here. That is why the two calls have to come in this order on one
        // list.
        halves.BuildShadow(host.Runtime, 1280, 720);
        Assert.Equal(new[] { DrawViewKind.Shadow }, halves.Views.ConvertAll(v => v.Kind));
        int shadowCopies = halves.InstanceCount;
        // Four crates and one ball make five copies. The count is kept because BuildViews adds its
        // own copies after these, and the last check needs to know where the shadow's part ends.
        Assert.Equal(5, shadowCopies);
        halves.BuildViews(host.Runtime);
        Assert.Equal(Snapshot(whole), Snapshot(halves));
        // One BuildShadow pays for one BuildViews. A second call would add the views again behind
        // the first ones, so it must throw just as the call without a shadow did.
        Assert.Throws<InvalidOperationException>(() => halves.BuildViews(host.Runtime));
        // The shadow's copies stay where they were: a platform may send them before the rest exists.
        Assert.Equal(whole.Instances.AsSpan(0, shadowCopies).ToArray(), halves.Instances.AsSpan(0, shadowCopies).ToArray());
    }

    [Fact]
    public void CopiesOfAMeshShareABatchWhateverTheirMaterialCopiesSay()
    {
        // One grey material is shared by most meshes and one unlit green material is used once.
        // This separates what splits a batch (the mesh, the shader, being the ground) from what
        // does not (colour and glow).
        var grey = new Material(Color.Gray);
        var flat = new Material(Shader.UnlitColor, Color.Green);
        MeshRenderer? flashing = null;
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera());
            for (int i = 0; i < 5; i++) AddMesh(content, $"crate {i}", Mesh.Cube, grey, new Vector3(i - 2f, 0f, 10f + i));
            flashing = AddMesh(content, "flashing", Mesh.Cube, grey, new Vector3(0f, 1f, 6f));
            AddMesh(content, "ball", Mesh.Sphere, grey, new Vector3(0f, -1f, 8f));
            AddMesh(content, "flat box", Mesh.Cube, flat, new Vector3(1f, 1f, 7f));
            AddMesh(content, "no shadow", Mesh.Sphere, grey, new Vector3(-1f, 1f, 9f)).CastShadows = false;
            // The ground is nearer than most, but it is drawn first, in a batch of its own that says it is the ground.
            AddMesh(content, "ground", Mesh.Cube, grey, new Vector3(0f, -2f, 5f)).Transform.LocalScale = new Vector3(70f, 1f, 70f);
        });
        // The enemy's hit flash: its own material copy, brighter and glowing.
        flashing!.Material!.Color = Color.Red;
        flashing.Material.Emission = Color.FromBytes(80, 0, 0);

        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720);
        var screen = list.Views[1];
        var batches = BatchesOf(list, screen);
        // Ten meshes give four batches: the ground alone, then five crates with the flashing one
        // (6), then the unlit box, then the two spheres. Six grouped cubes prove that the flashing
        // crate's own colour did not split it off.
        Assert.Equal(new[] { ("Cube", true, 1), ("Cube", true, 6), ("Cube", false, 1), ("Sphere", true, 2) }, batches.ConvertAll(b => (b.Mesh!.Name, b.Lit, b.Count)));
        Assert.Equal(new[] { true, false, false, false }, batches.ConvertAll(b => b.Ground));
        // M41, M42 and M43 of a System.Numerics matrix hold the X, Y and Z of the translation, so
        // -2 is the ground's height. The tests read M43 in the same way to recognise a copy by its
        // depth.
        Assert.Equal(-2f, list.Instances[batches[0].First].World.M42);
        // Inside a batch the copies stay nearest first; each keeps its own colour.
        var cubes = batches[1];
        var copies = list.Instances.AsSpan(cubes.First, cubes.Count).ToArray();
        // The flashing crate at Z 6 was added after the five crates at 10 to 14 and still comes
        // first, so the order comes from distance and not from the order in the scene.
        Assert.Equal(new[] { 6f, 10f, 11f, 12f, 13f, 14f }, Array.ConvertAll(copies, c => c.World.M43));
        Assert.Equal(Color.Red, copies[0].Color);
        Assert.Equal(80f / 255f, copies[0].Emission.X, 5);
        // The crates share the material that the flashing one started with. If setting its colour
        // had changed the shared material, these five would be red too.
        Assert.All(copies[1..], c => Assert.Equal(Color.Gray, c.Color));
        Assert.Equal(10, screen.Meshes);

        // The sun's view batches by mesh alone (depth has no colour) and leaves out what casts no shadow; its coarse
        // texels take the ball to the coarsest level.
        var sun = BatchesOf(list, list.Views[0]);
        // Eight cubes are the five crates, the flashing one, the unlit box and the ground: colour
        // and shader, which split them on the screen, make no difference here. Of the two spheres
        // only "ball" casts, as "no shadow" is left out, so nine copies remain.
        Assert.Equal(new[] { ("Cube", 8), ($"Sphere~{Mesh.DetailLevels - 1}", 1) }, sun.ConvertAll(b => (b.Mesh!.Name, b.Count)));

        // Drawn together, a batch is one call: 2 for the sun and 4 for the screen. Drawn one by
        // one, a copy is one call: 9 for the sun and 10 for the screen. The last form counts the
        // screen's views alone.
        Assert.Equal(2 + 4, list.DrawCalls(copiesTogether: true));
        Assert.Equal(9 + 10, list.DrawCalls(copiesTogether: false));
        Assert.Equal(4, list.DrawCalls(copiesTogether: true, DrawViewKind.Screen));
    }

    [Fact]
    public void ARendererWithAShadowMeshCastsItAndIsDrawnWithItsOwn()
    {
        var grey = new Material(Color.Gray);
        // The blob has a name that no detail level of Mesh.Sphere carries, so it can be told apart
        // in the batches. The plain ball beside it has no shadow mesh and must go on casting its
        // own shape.
        var blob = MeshBuilder.Sphere("Blob", 0.5f, 6, 3);
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera());
            AddMesh(content, "ball", Mesh.Sphere, grey, new Vector3(0f, 0f, 10f)).ShadowMesh = blob;
            AddMesh(content, "plain ball", Mesh.Sphere, grey, new Vector3(2f, 0f, 10f));
        });
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720);
        var sun = BatchesOf(list, list.Views[0]).ConvertAll(b => (b.Mesh!.Name, b.Count));
        // Two batches, as the blob and the plain ball's sphere are different meshes. The sphere's
        // name is left open because it depends on the detail level that the sun's view takes, and
        // Contains leaves the order open too.
        Assert.Equal(2, sun.Count);
        Assert.Contains(("Blob", 1), sun);
        Assert.DoesNotContain(BatchesOf(list, list.Views[^1]), b => b.Mesh!.Name == "Blob");
        Assert.Equal(2, list.Views[^1].Meshes);
    }

    [Fact]
    public void BlendedMeshesAndSpritesKeepOneBackToFrontOrderInRunsOfOneKind()
    {
        var faded = new Material(Shader.LitFade, Color.White.WithAlpha(0.4f));
        ParticleEffect? sparks = null;
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera());
            AddMesh(content, "far wall", Mesh.Cube, faded, new Vector3(0f, 0f, 30f));
            AddMesh(content, "wall", Mesh.Cube, faded, new Vector3(0f, 0f, 28f));
            AddMesh(content, "pillar", Mesh.Cylinder, faded, new Vector3(0f, 0f, 12f));
            AddMesh(content, "near wall", Mesh.Cube, faded, new Vector3(0f, 0f, 5f));
            AddMesh(content, "solid", Mesh.Cube, new Material(Color.Gray), new Vector3(0f, 0f, 8f));
            var o = content.Add(new SceneObject("Sparks"));
            o.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
            // With no emission and no play on start, Emit alone makes particles, so their number
            // is exactly 3. With speed 0 they would stay at Z 20, between the wall at 28 and the
            // pillar at 12.
            sparks = o.AddComponent(new ParticleEffect { Shape = ParticleShape.Point, StartSpeed = 0f, StartLifetime = 10f, EmissionRate = 0f, PlayOnStart = false });
        });
        sparks!.Emit(3);
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720);
        var batches = BatchesOf(list, list.Views[^1]);
        var order = batches.ConvertAll(b => (b.Kind == DrawBatchKind.Sprites ? "sprites" : b.Mesh!.Name, b.Blended, b.Count));
        // The solid cube at 8 comes first, since blended pieces must be laid over finished opaque
        // ones. Then depth decides: walls at 30 and 28 share a batch, sparks at 20, pillar at 12,
        // wall at 5. The near wall is a cube as well, but joining the first two would draw it
        // before the sparks and the pillar that it covers.
        Assert.Equal(new[] { ("Cube", false, 1), ("Cube", true, 2), ("sprites", true, 3), ("Cylinder~1", true, 1), ("Cube", true, 1) }, order);
        Assert.Equal(3, list.Views[^1].SpriteCount);
        Assert.Equal(3, list.Sprites.Count);
        Assert.Equal(new[] { 30f, 28f }, new[] { list.Instances[batches[1].First].World.M43, list.Instances[batches[1].First + 1].World.M43 });
    }

    [Fact]
    public void StippledCopiesAreDrawnWithTheSolidOnesKeepingTheirShareAndCastNoShadow()
    {
        var solid = new Material(Color.Gray);
        // Stippling shows 0.3 by leaving out pixels instead of mixing colours, so these copies
        // need no back-to-front order and can share the solid cubes' batch.
        var stippled = new Material(Shader.LitStipple, Color.Gray.WithAlpha(0.3f));
        // Plain "Lit" is opaque whatever its alpha: in the opaque pass its copies draw every pixel.
        var litHalf = new Material(Color.Gray.WithAlpha(0.5f));
        var stippledRenderers = new List<MeshRenderer>();
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", new Vector3(0f, 2f, -10f), new Camera());
            content.Add(new SceneObject("Sun")).AddComponent(new Light());
            AddMesh(content, "solid", Mesh.Cube, solid, new Vector3(0f, 0f, 4f));
            for (int i = 0; i < 8; i++) stippledRenderers.Add(AddMesh(content, "faded " + i, Mesh.Cube, stippled, new Vector3(i - 4f, 0f, 2f)));
            AddMesh(content, "lit half", Mesh.Cube, litHalf, new Vector3(3f, 0f, 6f));
        });
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720);
        var screen = list.Views[^1];
        var batch = Assert.Single(BatchesOf(list, screen));
        Assert.False(batch.Blended);
        // One solid, eight stippled and one "lit half" cube use three materials and still make one
        // batch of ten, because what differs between them is carried by the copy.
        Assert.Equal(10, batch.Count);
        var copies = list.Instances.AsSpan(batch.First, batch.Count).ToArray();
        // Only two alphas are left out of the three put in: the 0.5 of the Lit material has become
        // 1, while the stippled 0.3 is kept. Rounding to three places makes the comparison with
        // the literals exact.
        Assert.Equal(new[] { 0.3f, 1f }, copies.Select(c => MathF.Round(c.Color.A, 3)).Distinct().OrderBy(a => a));
        Assert.All(copies.Where(c => c.Color.A == 1f), c => Assert.Equal(0, c.StippleShift));
        var shifts = copies.Where(c => c.Color.A < 1f).Select(c => c.StippleShift).ToList();
        Assert.All(shifts, s => Assert.InRange(s, 0, 15));
        // If the copies had one shift in common, a nearer one would keep exactly the pixels of
        // those behind it and hide them completely. Eight copies over 16 possible shifts may
        // repeat some, so the test asks for at least three different ones.
        Assert.True(shifts.Distinct().Count() >= 3, $"overlapping see-through copies keep different pixels: shifts {string.Join(",", shifts)}");

        // The sun's view casts the two solid boxes alone.
        var sun = list.Views[0];
        Assert.Equal(DrawViewKind.Shadow, sun.Kind);
        Assert.Equal(2, sun.Meshes);

        // A renderer's pixels hold still from frame to frame.
        list.Build(host.Runtime, 1280, 720);
        // The scene has not changed, so the copies come in the same order and the two lists of
        // shifts can be compared place by place. A shift that changed between builds would make
        // the surface flicker.
        var again = BatchesOf(list, list.Views[^1])[0];
        Assert.Equal(shifts, list.Instances.AsSpan(again.First, again.Count).ToArray().Where(c => c.Color.A < 1f).Select(c => c.StippleShift).ToList());
    }

    /// <summary>
    /// Balls at 15 take level 1 and balls at 200 take level 3. With 3 far balls the finer batch
    /// grows to 10 + 3 = 13 copies and one call is saved; with 60 the extra triangles outweigh that
    /// call and two batches remain.
    /// </summary>
    [Theory]
    // Few far balls: they join the finer batch, a call fewer for a few triangles more.
    [InlineData(3, new[] { "Sphere~1:13" })]
    // Many: drawing them all finer would cost more triangles than the call it saves, so the levels stay apart.
    [InlineData(60, new[] { "Sphere~1:10", "Sphere~3:60" })]
    public void CopiesOfACoarserLevelJoinTheFinerLevelsBatchOnlyWhileItCostsFewTriangles(int far, string[] expected)
    {
        var grey = new Material(Color.Gray);
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera { FieldOfView = 60f });
            for (int i = 0; i < 10; i++) AddMesh(content, "ball", Mesh.Sphere, grey, new Vector3(i * 0.1f, 0f, 15f));
            for (int i = 0; i < far; i++) AddMesh(content, "far ball", Mesh.Sphere, grey, new Vector3(i * 0.1f, 0f, 200f));
        });
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720, shadows: false);
        var drawn = BatchesOf(list, list.Views[0]).ConvertAll(b => $"{b.Mesh!.Name}:{b.Count}");
        Assert.Equal(expected, drawn);
        // The total stays 10 + far in both cases, so merging moves copies between batches without
        // losing or doubling any.
        Assert.Equal(10 + far, list.Views[0].Meshes);
        // No copy is ever drawn coarser than its distance allows: nothing went to a coarser batch.
        Assert.DoesNotContain(drawn, d => d.StartsWith("Sphere~2"));
    }

    /// <summary>
    /// Seen from the origin, the sparks stand at 6 / 20 = 0.3 to the side in the first case and the
    /// near wall's centre at 0.5 / 10 = 0.05, so they do not meet on the screen. In the second case
    /// the sparks stand at 0, behind the near wall, and drawing the wall first would put them over
    /// it.
    /// </summary>
    [Theory]
    // Sparks off to the side, covering neither wall: the near wall joins the far one's batch, drawn before the sparks.
    [InlineData(6f, new[] { "Cube:2", "sprites:3" })]
    // Sparks between the walls on the screen as in depth: the back-to-front order holds, three calls.
    [InlineData(0f, new[] { "Cube:1", "sprites:3", "Cube:1" })]
    public void ABlendedCopyJoinsAnEarlierBatchOfItsKindOnlyPastWhatCoversNoneOfItsPixels(float sparksAside, string[] expected)
    {
        var faded = new Material(Shader.LitFade, Color.White.WithAlpha(0.4f));
        ParticleEffect? sparks = null;
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera());
            AddMesh(content, "far wall", Mesh.Cube, faded, new Vector3(-0.5f, 0f, 30f));
            AddMesh(content, "near wall", Mesh.Cube, faded, new Vector3(0.5f, 0f, 10f));
            var o = content.Add(new SceneObject("Sparks"));
            o.Transform.LocalPosition = new Vector3(sparksAside, 0f, 20f);
            sparks = o.AddComponent(new ParticleEffect { Shape = ParticleShape.Point, StartSpeed = 0f, StartLifetime = 10f, EmissionRate = 0f, PlayOnStart = false });
        });
        sparks!.Emit(3);
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720, shadows: false);
        var batches = BatchesOf(list, list.Views[^1]);
        Assert.Equal(expected, batches.ConvertAll(b => $"{(b.Kind == DrawBatchKind.Sprites ? "sprites" : b.Mesh!.Name)}:{b.Count}"));
        // Within a batch the copies stay farthest first.
        var first = batches[0];
        // The far wall leads in both cases. The near wall can be looked up behind it only where
        // the two were joined, hence the check of Count.
        Assert.Equal(30f, list.Instances[first.First].World.M43);
        if (first.Count == 2) Assert.Equal(10f, list.Instances[first.First + 1].World.M43);
        Assert.Equal(3, list.Sprites.Count);
    }

    /// <summary>
    /// Taking the cube as one unit wide, the near pole reaches about 1.5 / 10 = 0.15 up and down
    /// but only about 0.05 / 10 = 0.005 to the side. Sparks at 1 / 20 = 0.05 lie within a square of
    /// the larger reach and outside the pole, so a test by bounding sphere would keep three batches
    /// where two are enough.
    /// </summary>
    [Theory]
    // Sparks beside a thin upright pole, inside the square round its sphere but clear of the pole itself: the near
    // pole still joins the far one's batch, drawn before the sparks.
    [InlineData(1.0f, new[] { "Cube:2", "sprites:3" })]
    // Sparks right behind the near pole: the back-to-front order holds.
    [InlineData(0.0f, new[] { "Cube:1", "sprites:3", "Cube:1" })]
    public void ABlendedPieceCoversOnlyWhatItsOwnCornersSpanOnTheScreen(float sparksAside, string[] expected)
    {
        var faded = new Material(Shader.LitFade, Color.White.WithAlpha(0.4f));
        ParticleEffect? sparks = null;
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera());
            // The scale makes length and thickness differ thirtyfold. With a cube of even sides,
            // the sphere round it and its corners would span nearly the same part of the screen
            // and the test could not tell them apart.
            AddMesh(content, "far pole", Mesh.Cube, faded, new Vector3(0f, 0f, 30f)).Transform.LocalScale = new Vector3(0.1f, 3f, 0.1f);
            AddMesh(content, "near pole", Mesh.Cube, faded, new Vector3(0f, 0f, 10f)).Transform.LocalScale = new Vector3(0.1f, 3f, 0.1f);
            var o = content.Add(new SceneObject("Sparks"));
            o.Transform.LocalPosition = new Vector3(sparksAside, 0f, 20f);
            sparks = o.AddComponent(new ParticleEffect { Shape = ParticleShape.Point, StartSpeed = 0f, StartSize = 0.5f, StartLifetime = 10f, EmissionRate = 0f, PlayOnStart = false });
        });
        sparks!.Emit(3);
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720, shadows: false);
        var batches = BatchesOf(list, list.Views[^1]);
        Assert.Equal(expected, batches.ConvertAll(b => $"{(b.Kind == DrawBatchKind.Sprites ? "sprites" : b.Mesh!.Name)}:{b.Count}"));
    }

    [Fact]
    public void FadedCopiesOfOneMeshAtSeveralLevelsShareOneBatchAtTheFinest()
    {
        var faded = new Material(Shader.LitFade, Color.White.WithAlpha(0.4f));
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera { FieldOfView = 60f });
            AddMesh(content, "far ball", Mesh.Sphere, faded, new Vector3(0f, 0f, 200f));
            AddMesh(content, "ball", Mesh.Sphere, faded, new Vector3(1f, 0f, 15f));
            AddMesh(content, "farther ball", Mesh.Sphere, faded, new Vector3(-1f, 0f, 30f));
        });
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720, shadows: false);
        var batches = BatchesOf(list, list.Views[0]);
        // Drawn alone, they would take three levels (see RoundMeshesFarAwayAreDrawnCoarserWithinAPixel); farthest first.
        Assert.Equal(new[] { "Sphere~1:3" }, batches.ConvertAll(b => $"{b.Mesh!.Name}:{b.Count}"));
        // The balls were added in the order 200, 15, 30 and come out sorted by depth, so sharing a
        // batch does not cost the blended pieces their order. The shared level is the nearest
        // ball's, level 1; the two others are drawn finer than they need to be.
        Assert.Equal(new[] { 200f, 30f, 15f }, list.Instances.AsSpan(batches[0].First, 3).ToArray().Select(c => c.World.M43));
    }

    [Fact]
    public void RoundMeshesFarAwayAreDrawnCoarserWithinAPixel()
    {
        var grey = new Material(Color.Gray);
        // A mesh merged from a sphere and a cube. It shows up as "Eye~3" at the far distance, so a
        // merged mesh gets detail levels from its round part, while the plain cube at the same
        // distance keeps its name.
        var eye = MeshBuilder.Merge("Eye", (Mesh.Sphere, Matrix4x4.CreateScale(0.3f)), (Mesh.Cube, Matrix4x4.CreateTranslation(0f, 0.2f, 0f)));
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera { FieldOfView = 60f });
            AddMesh(content, "near ball", Mesh.Sphere, grey, new Vector3(0f, 0f, 2f));
            AddMesh(content, "ball", Mesh.Sphere, grey, new Vector3(0f, 0f, 15f));
            AddMesh(content, "farther ball", Mesh.Sphere, grey, new Vector3(0f, 0f, 30f));
            AddMesh(content, "far ball", Mesh.Sphere, grey, new Vector3(0f, 0f, 200f));
            AddMesh(content, "far eye", eye, grey, new Vector3(1f, 0f, 200f));
            AddMesh(content, "far box", Mesh.Cube, grey, new Vector3(-1f, 0f, 200f));
        });
        // Each level on its own here: single copies would otherwise join the finer levels' batches.
        var list = new DrawList { LevelMergeBudget = 0 };
        list.Build(host.Runtime, 1280, 720, shadows: false);
        var drawn = BatchesOf(list, list.Views[0]).ConvertAll(b => (b.Mesh!.Name, b.Count));
        Assert.Equal(new[] { ("Sphere", 1), ("Sphere~1", 1), ("Sphere~2", 1), ("Sphere~3", 1), ("Cube", 1), ("Eye~3", 1) }, drawn);
        // Each level chosen strays by at most a pixel on the sphere's curve, and the next coarser one would stray more.
        float pixels = 0.5f * (720 * 0.5f / MathF.Tan(MathF.PI / 6f)) / (15f - 0.866f);
        // Half of 720 divided by tan 30° is about 623.5, so half a unit at a depth of 15 - 0.866
        // covers about 22 pixels. That times a level's error gives the stray in pixels for the
        // ball at 15: level 1 must stay within the tolerance and level 2 must exceed it.
        Assert.InRange(Mesh.DetailError(1) * pixels, 0f, DrawList.DetailTolerancePixels);
        Assert.True(Mesh.DetailError(2) * pixels > DrawList.DetailTolerancePixels);
        Assert.Equal(6, list.Views[0].Meshes);
        Assert.True(Mesh.Sphere.AtDetail(3).TriangleCount * 16 < Mesh.Sphere.TriangleCount);

        // Without levels the four balls are one and the same mesh again and fall into a single
        // batch, even with a merge budget of 0, as there are no levels left to merge.
        list.UseDetailLevels = false;
        list.Build(host.Runtime, 1280, 720, shadows: false);
        Assert.Equal(new[] { ("Sphere", 4), ("Cube", 1), ("Eye", 1) }, BatchesOf(list, list.Views[0]).ConvertAll(b => (b.Mesh!.Name, b.Count)));
    }

    [Fact]
    public void AWarmListAllocatesNothing()
    {
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", new Vector3(0f, 5f, -10f), new Camera());
            AddCamera(content, "Map", new Vector3(0f, 40f, 0f), new Camera { TargetTexture = new RenderTexture(128, 128) });
            var grey = new Material(Color.Gray);
            var faded = new Material(Shader.LitFade, Color.White.WithAlpha(0.5f));
            // The pieces stand in ten rows of twenty: X runs from -10 to 9, and the whole-number
            // division i / 20 gives Z from 0 to 18, so piece 45 stands at (-5, 0, 4). The
            // remainders by 3 and 7 mix both meshes with both materials, which takes opaque,
            // blended and shared batches through the measured builds.
            for (int i = 0; i < 200; i++) AddMesh(content, $"piece {i}", i % 3 == 0 ? Mesh.Sphere : Mesh.Cube, i % 7 == 0 ? faded : grey, new Vector3(i % 20 - 10f, 0f, i / 20 * 2f));
        });
        var list = new DrawList();
        // Early builds may still grow the list's buffers. These rounds let them reach their full
        // size, so that what is measured afterwards is the steady state.
        for (int i = 0; i < 200; i++) list.Build(host.Runtime, 1280, 720);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) list.Build(host.Runtime, 1280, 720);
        // The counter covers the current thread only and the allowance is exactly zero, so a
        // single closure, enumerator or boxed value in Build would fail the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A rate of 0 stands for every frame, so a plain maximum is not enough: for 15 and 0 it would
    /// give 15, where 0 is expected. A scene without cameras gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 15 }, 15)]
    [InlineData(new[] { 10, 20 }, 20)]
    // A view that wants every frame (a fight's minimap beside a calm screen) keeps every frame.
    [InlineData(new[] { 15, 0 }, 0)]
    public void TheListsIdleRateIsTheMostItsCamerasAskForAndNoneWhenOneWantsEveryFrame(int[] rates, int expected)
    {
        using var host = Scene(content =>
        {
            // The first camera draws to the screen and later ones into pictures, so the rates of
            // both sorts of view must be taken into account.
            for (int i = 0; i < rates.Length; i++)
                AddCamera(content, $"Camera {i}", Vector3.Zero, new Camera
                {
                    IdleFrameRate = rates[i],
                    TargetTexture = i == 0 ? null : new RenderTexture(64, 64, "Picture"),
                });
        });
        var list = new DrawList();
        list.Build(host.Runtime, 1280, 720);
        Assert.Equal(expected, list.IdleFrameRate);
    }

    [Fact]
    public void APictureDrawnOneFrameInFourIsShownShiftedByHowFarItsCameraMovedAndDrawnAgainAtOnceWhenItTurns()
    {
        var picture = new RenderTexture(200, 100, "Map");
        Camera map = null!;
        using var host = Scene(content =>
        {
            AddCamera(content, "Main", Vector3.Zero, new Camera());
            map = AddCamera(content, "Map camera", new Vector3(0f, 50f, 0f),
                new Camera { TargetTexture = picture, Orthographic = true, OrthographicSize = 10f, PictureEvery = 4 });
            map.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        });
        var list = new DrawList();
        // Looks at the list's latest build only, so it has to be called after a Build and before
        // the next one.
        bool Drawn() => list.Views.Any(v => v.Kind == DrawViewKind.Picture);
        var drawn = new List<bool>();
        var drift = new List<Vector2>();
        for (int frame = 0; frame < 6; frame++)
        {
            // Build and the two readings come before the move, so frame 0 sees the camera at its
            // start and frame n sees it after n moves. Runtime.Frame then ends the frame, which
            // lets the count towards PictureEvery go on.
            list.Build(host.Runtime, 1280, 720);
            drawn.Add(Drawn());
            drift.Add(picture.Drift);
            // Half a unit to the camera's right and a quarter up the picture each frame.
            map.Transform.LocalPosition += map.Transform.Right * 0.5f + map.Transform.Up * 0.25f;
            host.Runtime.Frame(1f / 60f);
        }
        // The picture is drawn in frames 0 and 4, and the drift is measured from the latest
        // drawing, so it starts again at zero in frame 4 and is 1/80 in frame 5.
        Assert.Equal(new[] { true, false, false, false, true, false }, drawn);
        // The picture is 20 units high and 40 wide: after n frames the camera is n/80 of its width along, n/80 of its height up.
        for (int frame = 0; frame < 6; frame++)
        {
            int since = frame % 4;
            Assert.Equal(since / 80f, drift[frame].X, 4);
            // The sideways step is 0.5 of 40 units and the upward step 0.25 of 20, which are both
            // 1/80. In frame 3 this makes 3/80 = 0.0375 on either axis.
            Assert.Equal(since / 80f, drift[frame].Y, 4);
        }
        // A turn is no shift: the picture is drawn again in the next frame.
        map.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) * map.Transform.LocalRotation;
        // This is the seventh frame, two after the drawing in frame 4, so by count alone the
        // picture would be skipped. Only the turn can cause this drawing, and a fresh picture has
        // no drift.
        list.Build(host.Runtime, 1280, 720);
        Assert.True(Drawn());
        Assert.Equal(Vector2.Zero, picture.Drift);
    }

    [Fact]
    public void APictureKeepsItsOwnGamesCountWhenOneListDrawsTwoGamesInTurnAndKeepsItsChoiceWhenBuiltTwiceInAFrame()
    {
        // Two games drawn through one list, a frame of each in turn, as a window showing two games would.
        (Action Build, Func<bool> Drawn, Action Step, IDisposable Host) Game(DrawList list)
        {
            var picture = new RenderTexture(64, 64, "Map");
            var host = Scene(content =>
            {
                AddCamera(content, "Main", Vector3.Zero, new Camera());
                var camera = AddCamera(content, "Map camera", new Vector3(0f, 50f, 0f),
                    new Camera { TargetTexture = picture, Orthographic = true, OrthographicSize = 10f, PictureEvery = 4 });
                camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            });
            return (() => list.Build(host.Runtime, 1280, 720), () => list.Views.Any(v => v.Kind == DrawViewKind.Picture && v.Target == picture),
                () => host.Runtime.Frame(1f / 60f), host);
        }
        var shared = new DrawList();
        var a = Game(shared);
        var b = Game(shared);
        using var hostA = a.Host;
        using var hostB = b.Host;
        var drawnA = new List<bool>();
        var drawnB = new List<bool>();
        // Three builds go through the shared list in a frame, two for the first game and one for
        // the second. A count kept by the list, or one that went up with a build instead of a
        // frame, would draw the pictures in the wrong frames; a count kept for each game draws
        // them in frames 0 and 4.
        for (int frame = 0; frame < 8; frame++)
        {
            a.Build();
            drawnA.Add(a.Drawn());
            // Built again in the same frame: the same choice, and the count of frames skipped goes on as before.
            a.Build();
            Assert.Equal(drawnA[^1], a.Drawn());
            b.Build();
            drawnB.Add(b.Drawn());
            a.Step();
            b.Step();
        }
        var expected = new[] { true, false, false, false, true, false, false, false };
        Assert.Equal(expected, drawnA);
        Assert.Equal(expected, drawnB);
    }
}
