using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Game.Scripts.Menu;

namespace Rampart.Game.Scripts.Player.CarTower;

/// <summary>
/// Dresses the car at the start of a run with what the body garage saved: the body part, the body weapon at its
/// level, the wheels, the front tool and the roof decoration, each under its mount point. Mount points are emptied
/// first, so a slot with nothing saved stays empty.
/// </summary>
public sealed class CarBodyAttachment : Component
{
    /// <summary>The weapon catalogue, in the garage's order.</summary>
    public List<GameWeaponData> availableWeapons = new();

    /// <summary>The car part catalogue, in the garage's order; position = part index.</summary>
    public List<GameCarPart> carParts = new();

    /// <summary>Part index of the body-saw part.</summary>
    public int sawIndexInCarPartsList;

    /// <summary>Position of the body weapon in the weapon catalogue.</summary>
    public int bodyWeaponIndexInList;

    /// <summary>Mount point of the body part.</summary>
    public Transform? bodyAttachmentPoint;

    /// <summary>Mount point of the body weapon.</summary>
    public Transform? sawAttachmentPoint;

    /// <summary>One mount point per wheel.</summary>
    public List<Transform?> wheelPoints = new();

    /// <summary>Mount point of the front tool.</summary>
    public Transform? frontToolPoint;

    /// <summary>Mount point of the roof decoration.</summary>
    public Transform? roofPoint;

    private readonly string KEY_PART_WHEEL = "Part_Wheel";
    private readonly string KEY_PART_FRONT = "Part_Front";
    private readonly string KEY_PART_ROOF = "Part_Roof";
    private readonly string KEY_PART_BODY = "Part_Body";
    private readonly string KEY_PART_SAW = "Part_Saw";
    private readonly string KEY_BODY_WEAPON_LEVEL = "BodyWeaponLevel";

    protected override void OnStart() => InitializeBody();

    private void InitializeBody()
    {
        ClearAllPoints();
        if (bodyAttachmentPoint.Exists())
        {
            int body = Store.Read(KEY_PART_BODY, -1);
            if (IsPart(body) && carParts[body].type == CarPartType.BodyPrimary && carParts[body].prefab != null)
                Instantiate(carParts[body].prefab!, bodyAttachmentPoint);
        }
        if (sawAttachmentPoint.Exists())
        {
            int saw = Store.Read(KEY_PART_SAW, -1);
            if (saw != -1 && saw == sawIndexInCarPartsList)
            {
                int level = Store.Read(KEY_BODY_WEAPON_LEVEL, 0);
                if (bodyWeaponIndexInList >= 0 && bodyWeaponIndexInList < availableWeapons.Count)
                {
                    var template = availableWeapons[bodyWeaponIndexInList].TemplateForLevel(level);
                    if (template != null)
                    {
                        var weapon = Instantiate(template, sawAttachmentPoint);
                        weapon.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                    }
                }
            }
        }
        BuildCosmetics();
    }

    private void BuildCosmetics()
    {
        int wheel = Store.Read(KEY_PART_WHEEL, -1);
        if (IsPart(wheel) && carParts[wheel].prefab != null)
        {
            for (int i = 0; i < wheelPoints.Count; i++)
                if (wheelPoints[i].Exists()) Instantiate(carParts[wheel].prefab!, wheelPoints[i]);
        }
        int front = Store.Read(KEY_PART_FRONT, -1);
        if (IsPart(front) && frontToolPoint.Exists() && carParts[front].prefab != null)
            Instantiate(carParts[front].prefab!, frontToolPoint);
        int roof = Store.Read(KEY_PART_ROOF, -1);
        if (IsPart(roof) && roofPoint.Exists() && carParts[roof].prefab != null)
            Instantiate(carParts[roof].prefab!, roofPoint);
    }

    private void ClearAllPoints()
    {
        ClearPoint(bodyAttachmentPoint);
        ClearPoint(sawAttachmentPoint);
        ClearPoint(frontToolPoint);
        ClearPoint(roofPoint);
        for (int i = 0; i < wheelPoints.Count; i++) ClearPoint(wheelPoints[i]);
    }

    private void ClearPoint(Transform? t)
    {
        if (!t.Exists()) return;
        for (int c = 0; c < t!.ChildCount; c++) Destroy(t.GetChild(c).SceneObject);
    }

    private bool IsPart(int index) => index >= 0 && index < carParts.Count;
}
