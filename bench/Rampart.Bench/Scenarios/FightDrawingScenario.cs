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
/// by themselves. Enemies the weapons kill and coins that are picked up are replaced before the next frame, so the
/// fight stays the same size; the enemies never strike, so the tower stands. Compared frame for frame with the same run
/// without enemies or coins (the empty arena), with the same fight drawn one call per copy, and with the run's minimap
/// against the same fight without it. With RAMPART_BENCH_SHOT=PREFIX each run saves a picture of the window after its
/// setup (PREFIX-fight.png, PREFIX-nomap.png, PREFIX-empty.png), to see what is measured.
/// </summary>
public sealed class FightDrawingScenario : IBenchScenarioSet
{
    public const int Enemies = 35, Coins = 100;

    /// <summary>Most 3D draw calls a frame of the fight should take (shadow pass and views together).</summary>
    public const int DrawCallGoal = 120;

    public IEnumerable<IBenchScenario> Scenarios()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) yield break;
        Run? empty = null;
        var full = new Run("drawing: fight, 35 enemies, 100 coins, full tower", fight: true,
            anchor: () => empty = new Run("drawing: empty arena, full tower", fight: false), goal: new BenchGoal(MaxRatio: 1.3));
        full.Compared = () => empty;
        yield return full;
        yield return new Run("drawing: fight with the minimap", fight: true,
            anchor: () => new Run("drawing: fight without the minimap", fight: true, withoutPictures: true));
        var together = new Run("drawing: fight, copies drawn together", fight: true);
        together.SetAnchor(() => new OneByOne(together));
        yield return together;
    }

    /// <summary>The progress of a player who owns the whole tower: four blocks with every weapon at level 3, and the body gun.</summary>
    private static void FullTower(ProgressStore store)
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
    private sealed class Run(string name, bool fight, Func<IBenchScenario>? anchor = null, BenchGoal? goal = null, bool withoutPictures = false) : IBenchScenario
    {
        private readonly List<EnemyAI> _enemies = new();
        private readonly List<CoinController> _coins = new();
        private Func<IBenchScenario>? _anchor = anchor;
        private Random _random = new(5);
        private Transform? _car;

        public GameHost? Host { get; private set; }

        public string Name => name;

        public int Objects => _drawn.Meshes;

        public int MeasuredFrames => 300;

        public IBenchScenario? Anchor => _anchor?.Invoke();

        public BenchGoal? Goal => goal;

        public Runtime? Runtime => Host?.Runtime;

        public void SetAnchor(Func<IBenchScenario> make) => _anchor = make;

        /// <summary>The anchor, when its own drawing figures are worth showing beside these.</summary>
        public Func<Run?>? Compared { get; set; }

        public void Setup()
        {
            Host = DrawingScenarios.Window.OpenGame(GameScenes.GameScene, FullTower);
            var runtime = Host.Runtime;
            // The waves stay away: the fight is the bench's own, of a fixed size.
            foreach (var waves in runtime.FindAll<WaveManager>()) waves.Enabled = false;
            _car = runtime.FindWithTag("Player")!.Transform;
            if (withoutPictures)
                foreach (var camera in runtime.FindAll<Camera>())
                    if (camera.TargetTexture != null) camera.Enabled = false;
            Host.RunFrames(10);
            if (fight) TopUp();
            Host.RunFrames(60);
            if (Environment.GetEnvironmentVariable("RAMPART_BENCH_SHOT") is { } shot)
            {
                var image = Raylib_cs.Raylib.LoadImageFromScreen();
                Raylib_cs.Raylib.ExportImage(image, shot + "-" + (withoutPictures ? "nomap" : fight ? "fight" : "empty") + ".png");
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }

        public void BeforeFrame()
        {
            if (fight) TopUp();
        }

        public void Frame() => Step(record: true);

        /// <summary>One frame of the game; <paramref name="record"/> keeps what it drew for the figures.</summary>
        public void Step(bool record)
        {
            Host!.Frame(1f / 60f);
            var platform = DrawingScenarios.Window.Platform!;
            _listMs.Add(platform.ListMs);
            _sendMs.Add(platform.SendMs);
            if (!record) return;
            // Frames of the anchor draw in between: what this one drew is read now.
            var scene = DrawingScenarios.Window.Platform!.Scene;
            var list = DrawingScenarios.Window.Platform.Frame;
            _drawn = (scene.DrawCallsLastFrame, scene.ShadowCallsLastFrame, scene.ViewCallsLastFrame,
                list.DrawCalls(copiesTogether: false), scene.DrawnLastFrame, scene.SpritesLastFrame, list.Triangles(DrawViewKind.Shadow), list.Triangles(DrawViewKind.Screen), list.Triangles(DrawViewKind.Picture));
        }

        private readonly List<double> _listMs = new(), _sendMs = new();

        private static double Median(List<double> values)
        {
            if (values.Count == 0) return 0;
            var sorted = new List<double>(values);
            sorted.Sort();
            return sorted[sorted.Count / 2];
        }

        private (int Calls, int Shadow, int Views, int OneByOne, int Meshes, int Sprites, long ShadowTriangles, long ScreenTriangles, long PictureTriangles) _drawn;

        /// <summary>Brings the enemies back to 35 and the bobbing coins back to 100.</summary>
        private void TopUp()
        {
            var runtime = Host!.Runtime;
            var centre = _car!.Position;
            _enemies.Clear();
            runtime.FindAll(_enemies);
            int alive = 0;
            foreach (var e in _enemies) if (e.Exists()) alive++;
            for (int i = alive; i < Enemies; i++)
            {
                float a = (float)(_random.NextDouble() * MathF.Tau), r = 6f + (float)_random.NextDouble() * 5f;
                var enemy = runtime.Instantiate(EnemyTemplate.Enemy, centre + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), Quaternion.Identity);
                // They crowd the car but never strike: the tower must stand for the whole measurement.
                var ai = enemy.GetComponent<EnemyAI>()!;
                ai.initialAttackDelay = 1e9f;
                ai.timeBetweenAttacks = 1e9f;
            }
            _coins.Clear();
            runtime.FindAll(_coins);
            int bobbing = 0;
            foreach (var c in _coins) if (c.Exists() && !c.IsMagnetized) bobbing++;
            for (int i = bobbing; i < Coins; i++)
            {
                // Beyond the magnet's reach, so they bob where they are.
                float a = (float)(_random.NextDouble() * MathF.Tau), r = 12f + (float)_random.NextDouble() * 10f;
                runtime.Instantiate(CoinTemplate.Coin, centre + new Vector3(MathF.Sin(a) * r, 0.6f, MathF.Cos(a) * r), Quaternion.Identity);
            }
        }

        public IEnumerable<(string Name, double Value)> Figures()
        {
            yield return ("median ms building the draw list", Median(_listMs));
            yield return ("median ms handing it to the card", Median(_sendMs));
            if (Compared?.Invoke() is { } other)
            {
                yield return ("  the same for the anchor: building", Median(other._listMs));
                yield return ("  the same for the anchor: handing", Median(other._sendMs));
                yield return ("  the anchor's triangles", other._drawn.ShadowTriangles + other._drawn.ScreenTriangles + other._drawn.PictureTriangles);
                yield return ("  the anchor's draw calls", other._drawn.Calls);
            }
            yield return ($"3D draw calls (goal at most {DrawCallGoal})", _drawn.Calls);
            yield return ("  of the shadow pass", _drawn.Shadow);
            yield return ("  of the views", _drawn.Views);
            yield return ("  drawn one per copy, they would be", _drawn.OneByOne);
            yield return ("meshes drawn", _drawn.Meshes);
            yield return ("triangles of the shadow pass", _drawn.ShadowTriangles);
            yield return ("triangles of the screen's views", _drawn.ScreenTriangles);
            yield return ("triangles of the pictures (the minimap)", _drawn.PictureTriangles);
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

        public int MeasuredFrames => 300;

        public void Setup()
        {
        }

        public void BeforeFrame() => together.BeforeFrame();

        public void Frame()
        {
            var scene = DrawingScenarios.Window.Platform!.Scene;
            scene.CopiesTogether = false;
            try
            {
                together.Step(record: false);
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
