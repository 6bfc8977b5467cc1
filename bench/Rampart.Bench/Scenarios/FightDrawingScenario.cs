using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Rendering;
using Rampart.Engine.Storage;
using Rampart.Game.Content;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.EnemyWave;
using Rampart.Game.Scripts.Player.Coin;
using Rampart.Game.Scripts.Player.CarTower;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Bench.Scenarios;

/// <summary>
/// Whole frames of the run in a real window (needs DISPLAY): the car parked with a full tower (four blocks, each
/// weapon at its top level, the body gun) while 35 enemies crowd it and 100 coins bob around it, the weapons firing
/// by themselves. The enemies cannot die and never strike, and the coins lie beyond the magnet's reach, so the fight
/// keeps its size with no work between frames. Compared round for round (<see cref="Round"/>) with the same run
/// without enemies or coins (the empty arena); with the same fight without the run's minimap (what the map costs of the
/// fight frame); with the same fight with shadows off (what the shadow pass and its filter cost); with the same fight
/// shown a frame at a time (what showing each frame once the next has run buys); and with the same fight drawn one
/// call per copy. With RAMPART_BENCH_SHOT=PREFIX each run saves a picture of the window after its setup (PREFIX-fight.png,
/// PREFIX-nomap.png, PREFIX-noshadow.png, PREFIX-empty.png), to see what is measured.
/// </summary>
public sealed class FightDrawingScenario : IBenchScenarioSet
{
    public const int Enemies = 35, Coins = 100;

    /// <summary>Most 3D draw calls a frame of the fight should take (shadow pass and views together).</summary>
    public const int DrawCallGoal = 120;

    /// <summary>Most of the fight frame the minimap may take (1 - without / with).</summary>
    public const double MapShareGoal = 0.10;

    /// <summary>Most of the fight frame the shadow pass and its filter may take together.</summary>
    public const double ShadowShareGoal = 0.15;

    /// <summary>The fight's frames in the window take their time; a drawing ratio needs a while to settle.</summary>
    public const double DrawingMeasureSeconds = 30.0;

    /// <summary>Game frames run after the setup before any is measured: longer than a thrown saw lives.</summary>
    public const int SettleFrames = 360;

    /// <summary>
    /// Game frames in a measured frame of every pair here. The window shows a frame once the next one has run, so a
    /// frame's last wait is paid by the frame after it; with two games taking turns that would be the other side's.
    /// Each side runs a round of its own frames instead, the last one shown before the round ends: the side pays one
    /// wait a round that it would not in play. Four is also the round of the minimap (its camera's PictureEvery), so
    /// each round weighs the frame that draws the map and the three that show it shifted.
    /// </summary>
    public const int Round = 4;

    /// <summary>The frame's goals, for a round of <see cref="Round"/> frames: about twice the best seen here, in a window of 1280 × 720 under a software renderer.</summary>
    public const double RoundMs = Round * 25.0, RoundP99Ms = Round * 32.0;

    public IEnumerable<IBenchScenario> Scenarios()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) yield break;
        yield return new Run("drawing: fight, 35 enemies, 100 coins, full tower, a round of frames", fight: true,
            anchor: () => new Run("drawing: empty arena, full tower, as many frames", fight: false),
            goal: new BenchGoal(MaxMs: RoundMs, MaxP99Ms: RoundP99Ms, MaxPauseMs: BenchGoal.FramePauseMs, MaxRatio: 1.3), drawCallGoal: true);
        yield return new Run("drawing: fight with the minimap, a round of frames", fight: true,
            anchor: () => new Run("drawing: fight without the minimap, as many frames", fight: true, withoutPictures: true),
            goal: new BenchGoal(MaxShare: MapShareGoal));
        yield return new Run("drawing: fight with shadows, a round of frames", fight: true,
            anchor: () => new Run("drawing: fight, shadows off, as many frames", fight: true, withoutShadows: true),
            goal: new BenchGoal(MaxShare: ShadowShareGoal));
        // What showing a frame late buys: the same fight, each frame shown as soon as it is drawn.
        yield return new Run("drawing: fight, each frame shown once the next has run, a round of frames", fight: true,
            anchor: () => new Run("drawing: fight, each frame shown as soon as drawn, as many frames", fight: true, showsAtOnce: true));
        var together = new Run("drawing: fight, copies drawn together, a round of frames", fight: true);
        together.SetAnchor(() => new OneByOne(together));
        yield return together;
    }

    /// <summary>
    /// The fight both the window's bench and its headless copy make, from the same random numbers: <see cref="Enemies"/>
    /// enemies 6 to 11 from the car that cannot die and never strike, <see cref="Coins"/> coins 12 to 22 from it, beyond
    /// the magnet's reach, so they bob where they are.
    /// </summary>
    internal static void PopulateFight(Runtime runtime, Vector3 centre, Random random)
    {
        for (int i = 0; i < Enemies; i++)
        {
            float a = (float)(random.NextDouble() * MathF.Tau), r = 6f + (float)random.NextDouble() * 5f;
            var enemy = runtime.Instantiate(EnemyTemplate.Enemy, centre + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), Quaternion.Identity);
            // They crowd the car but never strike: the tower must stand for the whole measurement.
            var ai = enemy.GetComponent<EnemyAI>()!;
            ai.initialAttackDelay = 1e9f;
            ai.timeBetweenAttacks = 1e9f;
            enemy.GetComponent<EnemyHealth>()!.maxHealth = float.MaxValue;
        }
        for (int i = 0; i < Coins; i++)
        {
            float a = (float)(random.NextDouble() * MathF.Tau), r = 12f + (float)random.NextDouble() * 10f;
            runtime.Instantiate(CoinTemplate.Coin, centre + new Vector3(MathF.Sin(a) * r, 0.6f, MathF.Cos(a) * r), Quaternion.Identity);
        }
    }

    /// <summary>The progress of a player who owns the whole tower: four blocks with every weapon at level 3, and the body gun.</summary>
    internal static void FullTower(ProgressStore store)
    {
        int[] weapons = { Catalogue.GunTurret, Catalogue.Flamethrower, Catalogue.SawLauncher, Catalogue.GunTurret };
        store.Write(SavedProgress.BlockCount, weapons.Length);
        for (int i = 0; i < weapons.Length; i++)
        {
            store.Write(SavedProgress.BlockType(i), weapons[i]);
            store.Write(SavedProgress.BlockLevel(i), 2);
        }
        store.Write(SavedProgress.PartSaw, Catalogue.BodySawPart);
        store.Write(SavedProgress.BodyWeaponLevel, 2);
        store.Write("PlayerMoney", 5000);
    }

    /// <param name="withoutPictures">Switches off the cameras that draw into pictures (the minimap), to weigh what they cost.</param>
    /// <param name="withoutShadows">Switches off the sun's shadows (the shadow pass and the views' filter of it), to weigh what they cost.</param>
    /// <param name="showsAtOnce">Shows each frame as soon as it is drawn, instead of once the next one has run.</param>
    private sealed class Run(string name, bool fight, Func<IBenchScenario>? anchor = null, BenchGoal? goal = null, bool withoutPictures = false,
        bool withoutShadows = false, bool drawCallGoal = false, bool showsAtOnce = false) : IBenchScenario
    {
        private Func<IBenchScenario>? _anchor = anchor;
        private readonly Random _random = new(5);
        private Transform? _car;

        public GameHost? Host { get; private set; }

        public string Name => name;

        public int Objects => _drawn.Meshes;

        public int MeasuredFrames => 100;

        public double MaxMeasureSeconds => DrawingMeasureSeconds;

        public IBenchScenario? Anchor => _anchor?.Invoke();

        public BenchGoal? Goal => goal;

        public Runtime? Runtime => Host?.Runtime;

        public void SetAnchor(Func<IBenchScenario> make) => _anchor = make;

        public IEnumerable<BenchCheck> Checks(BenchSide scenario, BenchSide? anchorSide)
        {
            // The frames that draw the map take the most calls: the goal holds for the dearest frame measured.
            if (drawCallGoal) yield return new BenchCheck("most 3D draw calls of a frame (shadow pass and views)", _mostCalls, DrawCallGoal);
        }

        public void Setup()
        {
            Host = DrawingScenarios.Window.OpenGame(GameScenes.GameScene, FullTower);
            var runtime = Host.Runtime;
            // The waves stay away: the fight is the bench's own, of a fixed size.
            foreach (var waves in runtime.FindAll<WaveManager>()) waves.Enabled = false;
            _car = runtime.FindWithTag("Player")!.Transform;
            foreach (var camera in runtime.FindAll<Camera>())
                if (camera.TargetTexture != null && Round % camera.PictureEvery != 0)
                    throw new InvalidOperationException($"a round of {Round} frames does not hold whole rounds of the {camera.SceneObject.Name}'s {camera.PictureEvery}");
            if (withoutPictures)
                foreach (var camera in runtime.FindAll<Camera>())
                    if (camera.TargetTexture != null) camera.Enabled = false;
            if (withoutShadows)
                foreach (var light in runtime.FindAll<Light>()) light.CastsShadows = false;
            Host.RunFrames(10);
            if (fight) Populate();
            // The saws thrown live five seconds: after six the saws in flight are as many as they stay, and the
            // frames measured all draw the same fight (after one second they went on growing from 8 to 40-50).
            Host.RunFrames(SettleFrames);
            if (Environment.GetEnvironmentVariable("RAMPART_BENCH_SHOT") is { } shot)
            {
                var image = Raylib_cs.Raylib.LoadImageFromScreen();
                Raylib_cs.Raylib.ExportImage(image, shot + "-" + (withoutPictures ? "nomap" : withoutShadows ? "noshadow" : fight ? "fight" : "empty") + ".png");
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }

        /// <summary>What the last frame drew, per mesh (its levels of detail together) and kind of view: copies, triangles and vertices.</summary>
        private static void PrintKinds(DrawList list, string title)
        {
            var rows = new Dictionary<(DrawViewKind, string), (int Copies, long Triangles, long Vertices)>();
            foreach (var view in list.Views)
                for (int b = view.FirstBatch; b < view.FirstBatch + view.BatchCount; b++)
                {
                    var batch = list.Batches[b];
                    if (batch.Mesh == null) continue;
                    string mesh = batch.Mesh.Name;
                    rows.TryGetValue((view.Kind, mesh), out var row);
                    rows[(view.Kind, mesh)] = (row.Copies + batch.Count, row.Triangles + (long)batch.Count * batch.Mesh.TriangleCount,
                        row.Vertices + (long)batch.Count * batch.Mesh.Positions.Length);
                }
            Console.Error.WriteLine($"-- {title}: per mesh and view (copies, triangles, vertices)");
            foreach (var view in list.Views)
                Console.Error.WriteLine($"view {view.Kind} {view.Camera?.SceneObject.Name} {view.Width}x{view.Height} at {view.Position} looking {view.Forward}, fov {view.FieldOfView}, {view.Meshes} meshes");
            foreach (var ((kind, mesh), row) in rows.OrderBy(r => r.Key.Item1).ThenByDescending(r => r.Value.Triangles))
                Console.Error.WriteLine($"{kind,-8} {mesh,-28} {row.Copies,6} {row.Triangles,8} {row.Vertices,8}");
        }

        public void Frame()
        {
            for (int i = 1; i < Round; i++) Step(record: false);
            Step(record: true);
            // The round's last frame is shown inside it: the other side's frames never pay for it.
            DrawingScenarios.Window.Platform!.ShowDrawn();
        }

        /// <summary>One frame of the game; <paramref name="record"/> keeps what it drew for the figures.</summary>
        public void Step(bool record)
        {
            long cpu = ThreadCpu.Nanoseconds();
            DrawingScenarios.Window.Platform!.ShowsLate = !showsAtOnce;
            Host!.Frame(1f / 60f);
            _cpuMs.Add((ThreadCpu.Nanoseconds() - cpu) / 1e6);
            var platform = DrawingScenarios.Window.Platform!;
            _listMs.Add(platform.ListMs);
            _sendMs.Add(platform.SendMs);
            if (platform.Scene.CopiesTogether) _mostCalls = Math.Max(_mostCalls, platform.Scene.DrawCallsLastFrame);
            if (!record) return;
            if (_kinds && ++_recorded % 100 == 0) PrintKinds(DrawingScenarios.Window.Platform!.Frame, name);
            // Frames of the anchor draw in between: what this one drew is read now.
            var scene = DrawingScenarios.Window.Platform!.Scene;
            var list = DrawingScenarios.Window.Platform.Frame;
            _screenTriangles.Add(list.Triangles(DrawViewKind.Screen));
            _shadowTriangles.Add(list.Triangles(DrawViewKind.Shadow));
            _drawn = (scene.DrawCallsLastFrame, scene.ShadowCallsLastFrame, scene.ViewCallsLastFrame,
                list.DrawCalls(copiesTogether: false), scene.DrawnLastFrame, scene.SpritesLastFrame, list.Triangles(DrawViewKind.Shadow), list.Triangles(DrawViewKind.Screen), list.Triangles(DrawViewKind.Picture));
        }

        private readonly List<double> _cpuMs = new(), _listMs = new(), _sendMs = new(), _screenTriangles = new(), _shadowTriangles = new();

        // RAMPART_BENCH_KINDS set: every hundredth measured frame prints what it drew, per mesh and view (its timing then means nothing).
        private readonly bool _kinds = Environment.GetEnvironmentVariable("RAMPART_BENCH_KINDS") != null;
        private int _recorded;
        private int _mostCalls;

        private static double Median(List<double> values)
        {
            if (values.Count == 0) return 0;
            var sorted = new List<double>(values);
            sorted.Sort();
            return sorted[sorted.Count / 2];
        }

        private (int Calls, int Shadow, int Views, int OneByOne, int Meshes, int Sprites, long ShadowTriangles, long ScreenTriangles, long PictureTriangles) _drawn;

        /// <summary>The fight, made once: 35 enemies that cannot die and never strike round the car, 100 coins bobbing beyond the magnet's reach.</summary>
        private void Populate() => PopulateFight(Host!.Runtime, _car!.Position, _random);

        public IEnumerable<(string Name, double Value)> Figures()
        {
            yield return ("median ms of the main thread's own work (its CPU time, waits left out)", Median(_cpuMs));
            yield return ("median ms building the draw list", Median(_listMs));
            yield return ("median ms handing it to the card", Median(_sendMs));
            yield return ("game frames in a measured frame", Round);
            yield return ("3D draw calls", _drawn.Calls);
            yield return ("  the most of a frame", _mostCalls);
            yield return ("  of the shadow pass", _drawn.Shadow);
            yield return ("  of the views", _drawn.Views);
            yield return ("  drawn one per copy, they would be", _drawn.OneByOne);
            yield return ("meshes drawn", _drawn.Meshes);
            yield return ("triangles of the shadow pass", _drawn.ShadowTriangles);
            yield return ("triangles of the screen's views", _drawn.ScreenTriangles);
            yield return ("triangles of the pictures (the minimap)", _drawn.PictureTriangles);
            yield return ("median triangles of the screen's views", Median(_screenTriangles));
            yield return ("median triangles of the shadow pass", Median(_shadowTriangles));
            yield return ("particle sprites drawn", _drawn.Sprites);
            int enemies = 0, coins = 0;
            foreach (var e in Host!.Runtime.FindAll<EnemyAI>()) if (e.Exists()) enemies++;
            foreach (var c in Host.Runtime.FindAll<CoinController>()) if (c.Exists()) coins++;
            yield return ("enemies", enemies);
            yield return ("coins", coins);
        }

        public void Dispose()
        {
        }
    }

    /// <summary>The same game as the scenario it anchors, each copy drawn with its own call: what batching saves.</summary>
    private sealed class OneByOne(Run together) : IBenchScenario
    {
        public string Name => "drawing: fight, one call per copy";

        public int Objects => together.Objects;

        public int MeasuredFrames => 100;

        public void Setup()
        {
        }

        public double MaxMeasureSeconds => DrawingMeasureSeconds;

        public void Frame()
        {
            var scene = DrawingScenarios.Window.Platform!.Scene;
            scene.CopiesTogether = false;
            try
            {
                for (int i = 0; i < Round; i++) together.Step(record: false);
                DrawingScenarios.Window.Platform!.ShowDrawn();
            }
            finally
            {
                scene.CopiesTogether = true;
            }
        }

        public void Dispose()
        {
        }
    }
}

/// <summary>The calling thread's own CPU time: on a busy machine it leaves out the time the thread waited for a core.</summary>
internal static class ThreadCpu
{
    private struct TimeSpec
    {
        public long Seconds, Nanos;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    /// <summary>Nanoseconds of CPU the thread has used; 0 where the clock cannot be read.</summary>
    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return ClockGetTime(ThreadCpuClock, out var time) == 0 ? time.Seconds * 1_000_000_000L + time.Nanos : 0;
    }
}
