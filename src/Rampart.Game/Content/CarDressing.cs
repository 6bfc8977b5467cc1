using Rampart.Engine.Core;
using Rampart.Game.Scripts.Player.CarTower;

namespace Rampart.Game.Content;

/// <summary>Puts the body loadout on the run's car: the saved body part, body weapon and cosmetic parts.</summary>
public static class CarDressing
{
    /// <summary>The car's wheel mount points, in the order the wheel part is fitted.</summary>
    public static IReadOnlyList<string> WheelPointNames => CarModel.WheelPoints;

    /// <summary>Adds the body builder to the car, with the catalogue and the car's mount points.</summary>
    public static void Fit(SceneObject car)
    {
        var dressing = car.AddComponent<CarBodyAttachment>();
        dressing.availableWeapons = Catalogue.Weapons();
        dressing.carParts = Catalogue.CarParts();
        dressing.bodyWeaponIndexInList = Catalogue.BodyWeaponIndex;
        dressing.sawIndexInCarPartsList = Catalogue.BodySawPartIndex;
        PointAt(car, out dressing.bodyAttachmentPoint, out dressing.sawAttachmentPoint, dressing.wheelPoints, out dressing.frontToolPoint, out dressing.roofPoint);
    }

    /// <summary>Finds the car's mount points by name (anywhere below the car); a point the model lacks stays unset.</summary>
    public static void PointAt(SceneObject car, out Transform? body, out Transform? saw, List<Transform?> wheels, out Transform? front, out Transform? roof)
    {
        body = FindBelow(car.Transform, "BodyPoint");
        saw = FindBelow(car.Transform, "SawPoint");
        wheels.Clear();
        foreach (var name in WheelPointNames)
        {
            var wheel = FindBelow(car.Transform, name);
            if (wheel != null) wheels.Add(wheel);
        }
        front = FindBelow(car.Transform, "FrontToolPoint");
        roof = FindBelow(car.Transform, "RoofPoint");
    }

    /// <summary>The first transform with the name at or below <paramref name="root"/>, depth first.</summary>
    public static Transform? FindBelow(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindBelow(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
