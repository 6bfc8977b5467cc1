using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.UI;

namespace Rampart.Game.Scripts.Player.Camera;

/// <summary>
/// Moves the base icon on the round minimap: where the base is while it lies within the map, pinned to the rim in the
/// base's direction beyond it. Worked out in the minimap camera's axes, so it turns with the map.
/// </summary>
[ExecutionOrder(10)]
public sealed class MinimapBaseIcon : Component
{
    /// <summary>The car.</summary>
    public Transform? player;

    /// <summary>The base the icon points to.</summary>
    public Transform? baseTarget;

    /// <summary>The minimap camera's object (the one the minimap controller moves).</summary>
    public Transform? minimapCam;

    /// <summary>Radius of the round map, interface units.</summary>
    public float mapRadius = 100f;

    /// <summary>Interface units per world unit.</summary>
    public float scale = 1f;

    /// <summary>The icon's own rectangle; taken from the icon's object on the first tick.</summary>
    public RectTransform? iconRect;

    protected override void OnStart() => iconRect = GetComponent<RectTransform>();

    protected override void OnLateUpdate()
    {
        if (!player.Exists() || !baseTarget.Exists() || !minimapCam.Exists() || !iconRect.Exists()) return;
        var toBase = baseTarget!.Position - player!.Position;
        // In the downward camera's axes x is the map's right and y its top; the height difference lies along z.
        var local = minimapCam!.InverseTransformDirection(toBase);
        var onMap = new Vector2(local.X * scale, local.Y * scale);
        if (onMap.Length() > mapRadius) onMap = Vector2.Normalize(onMap) * mapRadius;
        iconRect!.AnchoredPosition = onMap;
        iconRect.Transform.LocalRotation = Quaternion.Identity;
    }
}
