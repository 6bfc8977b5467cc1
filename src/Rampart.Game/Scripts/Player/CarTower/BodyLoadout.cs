using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>
/// The steps both car dressers share, the run's and the garage preview's: emptying the mount points, and fitting the
/// body part, the body weapon at its level and the cosmetic parts from the saved loadout (<see cref="SavedProgress"/>).
/// </summary>
public static class BodyLoadout
{
    /// <summary>
    /// Requests destruction of everything under the mount points, in the order body, saw, front tool, roof, then
    /// every wheel point in list order; the objects still exist until the end of the frame. Points not set are skipped.
    /// </summary>
    public static void ClearPoints(Component owner, Transform? body, Transform? saw, Transform? frontTool, Transform? roof, List<Transform?> wheels) =>
        Clear(owner, atOnce: false, body, saw, frontTool, roof, wheels);

    /// <summary>
    /// Like <see cref="ClearPoints"/>, but the objects are destroyed at once, so a rebuild in the same frame finds
    /// the mount points empty.
    /// </summary>
    public static void ClearPointsNow(Component owner, Transform? body, Transform? saw, Transform? frontTool, Transform? roof, List<Transform?> wheels) =>
        Clear(owner, atOnce: true, body, saw, frontTool, roof, wheels);

    /// <summary>
    /// Fits the body part saved at <paramref name="index"/> under the point, keeping its template's own placement;
    /// only a record of the <see cref="CarPartType.BodyPrimary"/> category is fitted.
    /// </summary>
    public static void FitBodyPart(Component owner, List<GameCarPart> parts, int index, Transform? point)
    {
        if (IsPart(parts, index) && parts[index].type == CarPartType.BodyPrimary) FitPart(owner, parts, index, point);
    }

    /// <summary>Whether the saved body-saw index unlocks the body weapon: only the catalogue's own body-saw entry does.</summary>
    public static bool UnlocksBodyWeapon(int savedSaw, int sawIndex) => savedSaw != -1 && savedSaw == sawIndex;

    /// <summary>
    /// Fits the body weapon's template for the level under the point, at zero local offset with no local rotation.
    /// Nothing is fitted when the weapon position is outside the catalogue or the weapon has no template for the level.
    /// </summary>
    public static void FitBodyWeapon(Component owner, List<GameWeaponData> weapons, int weaponIndex, int level, Transform? point)
    {
        if (!point.Exists() || weaponIndex < 0 || weaponIndex >= weapons.Count) return;
        var template = weapons[weaponIndex].TemplateForLevel(level);
        if (template == null) return;
        var weapon = owner.Instantiate(template, point);
        weapon.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>One wheel record supplies every wheel: its template is fitted under each wheel point that is set, in list order.</summary>
    public static void FitWheels(Component owner, List<GameCarPart> parts, int index, List<Transform?> points)
    {
        if (!IsPart(parts, index) || parts[index].prefab == null) return;
        for (int i = 0; i < points.Count; i++)
            if (points[i].Exists()) owner.Instantiate(parts[index].prefab!, points[i]);
    }

    /// <summary>
    /// Fits the part saved at <paramref name="index"/> under the point, keeping its template's own placement. The
    /// category is not tested: the garage saves each index under its own category's key.
    /// </summary>
    public static void FitPart(Component owner, List<GameCarPart> parts, int index, Transform? point)
    {
        if (IsPart(parts, index) && point.Exists() && parts[index].prefab != null) owner.Instantiate(parts[index].prefab!, point);
    }

    /// <summary>Whether a saved index names a record of the catalogue (-1 and every other negative index do not).</summary>
    public static bool IsPart(List<GameCarPart> parts, int index) => index >= 0 && index < parts.Count;

    private static void Clear(Component owner, bool atOnce, Transform? body, Transform? saw, Transform? frontTool, Transform? roof, List<Transform?> wheels)
    {
        ClearPoint(owner, atOnce, body);
        ClearPoint(owner, atOnce, saw);
        ClearPoint(owner, atOnce, frontTool);
        ClearPoint(owner, atOnce, roof);
        for (int i = 0; i < wheels.Count; i++) ClearPoint(owner, atOnce, wheels[i]);
    }

    private static void ClearPoint(Component owner, bool atOnce, Transform? point)
    {
        if (!point.Exists()) return;
        if (!atOnce)
        {
            TowerAssembly.ClearChildren(owner, point!);
            return;
        }
        for (int c = point!.ChildCount - 1; c >= 0; c--) owner.Runtime.DestroyNow(point.GetChild(c).SceneObject);
    }
}
