using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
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
                dressing.wheelPoints = new List<Transform?>(car.Wheels);
                dressing.frontToolPoint = car.FrontPoint;
                dressing.roofPoint = car.RoofPoint;
                configure?.Invoke(dressing);
                return content;
            }, store);
            car.Host.LoadScene("Fixture");
            car.Host.Frame();
            return car;
        }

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
        using var car = Car.Open(S());
        Assert.Empty(BodyFixture.Fitted(car.BodyPoint));
        Assert.Empty(BodyFixture.Fitted(car.SawPoint));
        Assert.Empty(BodyFixture.Fitted(car.FrontPoint));
        Assert.Empty(BodyFixture.Fitted(car.RoofPoint));
        foreach (var wheel in car.Wheels) Assert.Empty(BodyFixture.Fitted(wheel));
    }

    internal sealed record LoadoutCase(Dictionary<string, int> Store, string? Body, string? Weapon, string? Wheels, string? Front, string? Roof);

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
        var weapon = car.SawPoint.Children.Single(c => c.SceneObject.IsAlive);
        Assert.Equal(Vector3.Zero, weapon.LocalPosition);
        Assert.Equal(Quaternion.Identity, weapon.LocalRotation);
        var plates = car.BodyPoint.Children.Single(c => c.SceneObject.IsAlive);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), plates.LocalPosition);
    }

    [Fact]
    public void A_missing_wheel_point_is_skipped()
    {
        Transform? kept = null;
        using var car = Car.Open(S(("Part_Wheel", 0)), d =>
        {
            kept = d.wheelPoints[3];
            d.wheelPoints[1] = null;
        });
        Assert.Equal(new[] { "WheelA" }, BodyFixture.Fitted(car.Wheels[0]));
        Assert.Equal(new[] { "PlacedInScene" }, BodyFixture.Fitted(car.Wheels[1]));
        Assert.Equal(new[] { "WheelA" }, BodyFixture.Fitted(kept!));
    }

    private static void AssertHolds(Transform point, string? expected)
    {
        var fitted = BodyFixture.Fitted(point);
        if (expected == null) Assert.Empty(fitted);
        else Assert.Equal(new[] { expected }, fitted);
    }
}
