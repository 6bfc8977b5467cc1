/*
 * Checks how the car in a run is fitted out from saved progress: which template lands at which
 * mount point, where it sits, and what happens to objects the scene had put there. The nested Car
 * builds a headless scene with CarBodyAttachment on the root, loads it and runs one frame, after
 * which the mount points can be read. Table cases cover valid, mismatched and out-of-range store
 * values. A further theory runs the same gaps through both the run and the garage, so that the two
 * stay in agreement.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Rampart.Game.Scripts.Player.CarTower;

namespace Rampart.Game.Tests.Garage;

public class BodyLoadoutTests
{
    /// <summary>A car whose every mount point holds something placed in the scene, dressed from the given store.</summary>
    private sealed class Car : IDisposable
    {
        public GameHost Host = null!;
        public Transform BodyPoint = null!, SawPoint = null!, FrontPoint = null!, RoofPoint = null!;
        public readonly List<Transform> Wheels = new();

        /// <summary>
        /// The scene builder fills the fields of the Car being returned, so they can be read only
        /// after the load. The callback may change the dressing component before its first tick.
        /// </summary>
        public static Car Open(Dictionary<string, int> store, Action<CarBodyAttachment>? configure = null)
        {
            var car = new Car();
            car.Host = GarageKit.Host(() =>
            {
                var content = new SceneContent();
                var root = content.Add(new SceneObject("Car"));
                car.BodyPoint = Point("BodyPoint", root);
                car.SawPoint = Point("SawPoint", root);
                for (int i = 0; i < 4; i++) car.Wheels.Add(Point($"Wheel{i}", root));
                car.FrontPoint = Point("FrontToolPoint", root);
                car.RoofPoint = Point("RoofPoint", root);
                var dressing = root.AddComponent<CarBodyAttachment>();
                dressing.availableWeapons = GarageKit.Weapons();
                dressing.carParts = GarageKit.Parts();
                dressing.bodyWeaponIndexInList = GarageKit.BodyWeaponIndex;
                dressing.sawIndexInCarPartsList = GarageKit.SawIndex;
                dressing.bodyAttachmentPoint = car.BodyPoint;
                dressing.sawAttachmentPoint = car.SawPoint;
                // This is a copy, so clearing an entry in the component leaves the test's own
                // Wheels complete.
                dressing.wheelPoints = new List<Transform?>(car.Wheels);
                dressing.frontToolPoint = car.FrontPoint;
                dressing.roofPoint = car.RoofPoint;
                configure?.Invoke(dressing);
                return content;
            }, store);
            car.Host.LoadScene("Fixture");
            // Old objects are gone only at the end of the first frame, so without this frame the
            // mount points would still show them.
            car.Host.Frame();
            return car;
        }

        /// <summary>
        /// Each point starts with a child in it, which makes emptying visible: a point the dressing
        /// did not touch still holds "PlacedInScene".
        /// </summary>
        private static Transform Point(string name, SceneObject car)
        {
            var point = new SceneObject(name, car);
            new SceneObject("PlacedInScene", point);
            return point.Transform;
        }

        public void Dispose() => Host.Dispose();
    }

    private static Dictionary<string, int> S(params (string Key, int Value)[] pairs)
    {
        var d = new Dictionary<string, int>();
        foreach (var (key, value) in pairs) d[key] = value;
        return d;
    }

    [Fact]
    public void A_fresh_store_empties_every_mount_point()
    {
        // With no part keys stored there is nothing to fit, yet the placed objects must still be
        // cleared away.
        using var car = Car.Open(S());
        Assert.Empty(GarageFixture.Fitted(car.BodyPoint));
        Assert.Empty(GarageFixture.Fitted(car.SawPoint));
        Assert.Empty(GarageFixture.Fitted(car.FrontPoint));
        Assert.Empty(GarageFixture.Fitted(car.RoofPoint));
        foreach (var wheel in car.Wheels) Assert.Empty(GarageFixture.Fitted(wheel));
    }

    /// <summary>
    /// A null name means that the mount point must end up empty; Wheels is expected on all four
    /// wheels alike.
    /// </summary>
    internal sealed record LoadoutCase(Dictionary<string, int> Store, string? Body, string? Weapon, string? Wheels, string? Front, string? Roof);

    /// <summary>
    /// The catalogue runs from index 0 to 6, so 40, 7, -1 and -2 all miss it. Weapon templates end
    /// at level 2, so level 3 builds nothing instead of falling back to the best one. Only the body
    /// slot tests the category: a roof part stored under Part_Front is mounted at the front.
    /// </summary>
    private static readonly Dictionary<string, LoadoutCase> Loadouts = new()
    {
        ["everything fitted"] = new(S(("Part_Body", 4), ("Part_Saw", 5), ("BodyWeaponLevel", 2), ("Part_Wheel", 1), ("Part_Front", 2), ("Part_Roof", 3)),
            "Plates", "BodyGun_L2", "WheelB", "Plough", "Antenna"),
        ["a body part of another category fits nothing"] = new(S(("Part_Body", 0)), null, null, null, null, null),
        ["the saw part at level 1"] = new(S(("Part_Saw", 5), ("BodyWeaponLevel", 1)), null, "BodyGun_L1", null, null, null),
        ["another saw entry: no body weapon"] = new(S(("Part_Saw", 6), ("BodyWeaponLevel", 1)), null, null, null, null, null),
        ["a level beyond the templates builds nothing"] = new(S(("Part_Saw", 5), ("BodyWeaponLevel", 3)), null, null, null, null, null),
        ["indexes outside the catalogue fit nothing"] = new(S(("Part_Body", 40), ("Part_Wheel", -2), ("Part_Front", 7), ("Part_Roof", -1)), null, null, null, null, null),
        ["cosmetic keys are trusted without a category test"] = new(S(("Part_Front", 3), ("Part_Roof", 2)), null, null, null, "Antenna", "Plough"),
    };

    public static TheoryData<string> LoadoutNames() => new(Loadouts.Keys);

    [Theory]
    [MemberData(nameof(LoadoutNames))]
    public void The_run_dresses_the_car_from_the_store(string name)
    {
        var c = Loadouts[name];
        using var car = Car.Open(c.Store);
        AssertHolds(car.BodyPoint, c.Body);
        AssertHolds(car.SawPoint, c.Weapon);
        AssertHolds(car.FrontPoint, c.Front);
        AssertHolds(car.RoofPoint, c.Roof);
        foreach (var wheel in car.Wheels) AssertHolds(wheel, c.Wheels);
    }

    [Fact]
    public void The_body_weapon_sits_exactly_at_its_mount_point_and_parts_keep_their_own_placement()
    {
        using var car = Car.Open(S(("Part_Saw", 5), ("BodyWeaponLevel", 1), ("Part_Body", 4)));
        // Single throws unless exactly one living child is left, so this also shows that the
        // placed object is gone.
        var weapon = car.SawPoint.Children.Single(c => c.SceneObject.IsAlive);
        Assert.Equal(Vector3.Zero, weapon.LocalPosition);
        Assert.Equal(Quaternion.Identity, weapon.LocalRotation);
        var plates = car.BodyPoint.Children.Single(c => c.SceneObject.IsAlive);
        // The offset is the Plates template's own; a part moved to the mount point's origin, as
        // the weapon is, would fail here.
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), plates.LocalPosition);
    }

    [Fact]
    public void A_missing_wheel_point_is_skipped()
    {
        Transform? kept = null;
        using var car = Car.Open(S(("Part_Wheel", 0)), d =>
        {
            // Wheel 3 comes after the gap at index 1, so it shows that the loop goes on past a
            // null entry instead of stopping there.
            kept = d.wheelPoints[3];
            d.wheelPoints[1] = null;
        });
        Assert.Equal(new[] { "WheelA" }, GarageFixture.Fitted(car.Wheels[0]));
        // The skipped wheel is not emptied either and keeps its placed object.
        Assert.Equal(new[] { "PlacedInScene" }, GarageFixture.Fitted(car.Wheels[1]));
        Assert.Equal(new[] { "WheelA" }, GarageFixture.Fitted(kept!));
    }

    /// <summary>Runs after the car's dressing in the first tick and notes whether what the scene placed is still there.</summary>
    [ExecutionOrder(100)]
    private sealed class PlacedProbe : Component
    {
        public Transform? point;
        public bool placedAliveDuringFirstFrame;
        private SceneObject? _placed;

        /// <summary>
        /// The child is remembered before the dressing starts. The point is assigned only after
        /// AddComponent returns, so this relies on OnCreate running later than the scene builder.
        /// </summary>
        protected override void OnCreate() => _placed = point!.GetChild(0).SceneObject;

        /// <summary>
        /// Order 100 puts this after the dressing's own start, so it records whether the old object
        /// outlives the call that removes it.
        /// </summary>
        protected override void OnStart() => placedAliveDuringFirstFrame = _placed!.IsAlive;
    }

    [Fact]
    public void The_run_empties_its_mount_points_at_the_end_of_the_first_frame()
    {
        PlacedProbe? probe = null;
        using var car = Car.Open(S(("Part_Body", 4)), d =>
        {
            probe = d.SceneObject.AddComponent<PlacedProbe>();
            probe.point = d.bodyAttachmentPoint;
        });
        // The two checks together pin the timing: the placed object is still alive after the
        // dressing has run, and gone once the frame has ended.
        Assert.True(probe!.placedAliveDuringFirstFrame);
        Assert.Equal(new[] { "Plates" }, GarageFixture.Fitted(car.BodyPoint));
    }

    /// <summary>Gaps in the scene or the catalogue, met the same way by the run and by the garage preview.</summary>
    internal sealed record GapCase(Action<List<GameCarPart>>? EditParts, string[] UnsetPoints, string? Body, string? Weapon, string? Wheels, string? Front, string? Roof);

    /// <summary>
    /// EditParts changes the catalogue and UnsetPoints names the mount points to clear, both before
    /// the first frame. The names "body", "saw" and "roof" must match the strings compared in the
    /// theory, or the gap is silently not made.
    /// </summary>
    private static readonly Dictionary<string, GapCase> Gaps = new()
    {
        ["parts without a template fit nothing; the body weapon still comes"] = new(parts =>
        {
            // These are the wheel, front, roof and body entries that the test's store selects.
            // Entry 5 keeps its template, and the weapon model comes from the weapon list, so
            // BodyGun_L2 is still expected.
            foreach (int i in new[] { 1, 2, 3, 4 }) parts[i] = parts[i] with { prefab = null };
        }, Array.Empty<string>(), null, "BodyGun_L2", null, null, null),
        ["unset mount points skip only their own slot"] = new(null, new[] { "body", "saw", "roof" }, null, null, "WheelB", "Plough", null),
    };

    /// <summary>
    /// Each gap is listed twice, with false for the run and true for the garage, so both must meet
    /// the same expectations.
    /// </summary>
    public static TheoryData<string, bool> GapNames()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Gaps.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GapNames))]
    public void Run_and_garage_skip_a_missing_template_or_mount_point(string name, bool inGarage)
    {
        var c = Gaps[name];
        // This store fills each slot, so an empty one can only be due to the gap under test.
        var store = S(("Part_Body", 4), ("Part_Saw", 5), ("BodyWeaponLevel", 2), ("Part_Wheel", 1), ("Part_Front", 2), ("Part_Roof", 3));
        Transform body, saw, front, roof;
        List<Transform> wheels;
        // The two fixtures share no type but IDisposable, so their mount points are copied into
        // common locals and the checks below need not know which one was opened.
        IDisposable opened;
        if (inGarage)
        {
            var f = GarageFixture.OpenBody(store, configure: f =>
            {
                c.EditParts?.Invoke(f.Body.carParts);
                foreach (var point in c.UnsetPoints)
                {
                    if (point == "body") f.Body.bodyAttachmentPoint = null;
                    if (point == "saw") f.Body.sawAttachmentPoint = null;
                    if (point == "roof") f.Body.roofPoint = null;
                }
            });
            (opened, body, saw, front, roof, wheels) = (f, f.BodyPoint, f.SawPoint, f.FrontPoint, f.RoofPoint, f.Wheels);
        }
        else
        {
            var car = Car.Open(store, d =>
            {
                c.EditParts?.Invoke(d.carParts);
                foreach (var point in c.UnsetPoints)
                {
                    if (point == "body") d.bodyAttachmentPoint = null;
                    if (point == "saw") d.sawAttachmentPoint = null;
                    if (point == "roof") d.roofPoint = null;
                }
            });
            (opened, body, saw, front, roof, wheels) = (car, car.BodyPoint, car.SawPoint, car.FrontPoint, car.RoofPoint, car.Wheels);
        }
        using (opened)
        {
            // An unset mount point is neither fitted nor emptied: it keeps only what the scene placed there.
            void Check(Transform point, string key, string? expected)
            {
                // Assert.All also passes on an empty list, which accepts an unset point that held
                // nothing to begin with.
                if (Array.IndexOf(c.UnsetPoints, key) >= 0) Assert.All(GarageFixture.Fitted(point), n => Assert.Equal("PlacedInScene", n));
                else if (expected == null) Assert.Empty(GarageFixture.Fitted(point));
                else Assert.Equal(new[] { expected }, GarageFixture.Fitted(point));
            }
            Check(body, "body", c.Body);
            Check(saw, "saw", c.Weapon);
            Check(front, "front", c.Front);
            Check(roof, "roof", c.Roof);
            // No gap uses the key "wheel", so wheels are compared with the expected name in each
            // case.
            foreach (var wheel in wheels) Check(wheel, "wheel", c.Wheels);
        }
    }

    /// <summary>
    /// The whole list is compared, so a leftover placed object beside the right part fails as well.
    /// </summary>
    private static void AssertHolds(Transform point, string? expected)
    {
        var fitted = GarageFixture.Fitted(point);
        if (expected == null) Assert.Empty(fitted);
        else Assert.Equal(new[] { expected }, fitted);
    }
}
