using Rampart.Engine.Core;
using Rampart.Game.Scripts.Progress;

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

    private readonly string KEY_PART_WHEEL = SavedProgress.PartWheel;
    private readonly string KEY_PART_FRONT = SavedProgress.PartFront;
    private readonly string KEY_PART_ROOF = SavedProgress.PartRoof;
    private readonly string KEY_PART_BODY = SavedProgress.PartBody;
    private readonly string KEY_PART_SAW = SavedProgress.PartSaw;
    private readonly string KEY_BODY_WEAPON_LEVEL = SavedProgress.BodyWeaponLevel;

    protected override void OnStart() => InitializeBody();

    private void InitializeBody()
    {
        ClearAllPoints();
        // Each key is read only when its mount point is there to take the part.
        if (bodyAttachmentPoint.Exists())
            BodyLoadout.FitBodyPart(this, carParts, Store.Read(KEY_PART_BODY, -1), bodyAttachmentPoint);
        if (sawAttachmentPoint.Exists() && BodyLoadout.UnlocksBodyWeapon(Store.Read(KEY_PART_SAW, -1), sawIndexInCarPartsList))
            BodyLoadout.FitBodyWeapon(this, availableWeapons, bodyWeaponIndexInList, Store.Read(KEY_BODY_WEAPON_LEVEL, 0), sawAttachmentPoint);
        BuildCosmetics();
    }

    private void BuildCosmetics()
    {
        BodyLoadout.FitWheels(this, carParts, Store.Read(KEY_PART_WHEEL, -1), wheelPoints);
        BodyLoadout.FitPart(this, carParts, Store.Read(KEY_PART_FRONT, -1), frontToolPoint);
        BodyLoadout.FitPart(this, carParts, Store.Read(KEY_PART_ROOF, -1), roofPoint);
    }

    // What the scene placed under the mount points goes at the end of this first frame.
    private void ClearAllPoints() =>
        BodyLoadout.ClearPoints(this, bodyAttachmentPoint, sawAttachmentPoint, frontToolPoint, roofPoint, wheelPoints);
}
