using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Engine.UI;
using Rampart.Game.Scripts.Player.Camera;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Content;

/// <summary>
/// The arrows at the screen's edge that point to enemies out of the camera's sight: a pool of a dozen red darts over
/// the whole screen, under the run's canvas, one drawn per direction in sixteen steps.
/// </summary>
public static class EnemyPointers
{
    /// <summary>How many arrows can be shown at once.</summary>
    public const int PoolSize = 12;

    /// <summary>Directions an arrow can take, evenly round the circle.</summary>
    public const int Directions = 16;

    /// <summary>Size of an arrow on the canvas of a wide screen, interface units (about 37 pixels at 1280 x 720).</summary>
    public const float ArrowSize = 56f;

    /// <summary>Size of an arrow on the canvas of an upright screen, interface units (about 37 pixels at 720 x 1280).</summary>
    public const float PortraitArrowSize = 100f;

    private static readonly Color ArrowColor = Color.FromHex("#FF4D6D");

    /// <summary>The darts, the first pointing right and each next one turned a sixteenth of a circle anticlockwise.</summary>
    private static readonly Lazy<Sprite[]> Darts = new(() =>
    {
        var sprites = new Sprite[Directions];
        for (int i = 0; i < Directions; i++) sprites[i] = Dart(i);
        return sprites;
    });

    public static OffscreenEnemyPointers Build(RunHud.Parts hud, SceneObject camera, SceneObject car)
    {
        var layer = new SceneObject("Enemy Pointers", hud.Canvas!);
        layer.AddComponent<RectTransform>().Stretch();
        var images = new Image[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var arrow = new SceneObject("Enemy Pointer", layer);
            arrow.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ArrowSize, ArrowSize));
            images[i] = arrow.AddComponent(new Image { Sprite = Darts.Value[0], Color = ArrowColor, RaycastTarget = false });
        }
        return layer.AddComponent(new OffscreenEnemyPointers
        {
            viewCamera = camera.GetComponent<Camera>(),
            player = car.Transform,
            health = car.GetComponent<PlayerHealthController>(),
            enemyTag = Templates.EnemyTemplate.Tag,
            pointers = images,
            directionSprites = Darts.Value,
            edgeInset = 0.045f,
            mergeSpacing = 0.07f,
            landscapeSize = ArrowSize,
            portraitSize = PortraitArrowSize,
            color = ArrowColor,
        });
    }

    /// <summary>A notched dart pointing the step's way (steps of a sixteenth of a circle anticlockwise from right on the screen).</summary>
    private static Sprite Dart(int step)
    {
        float r = step * 2f * MathF.PI / Directions, c = MathF.Cos(r), s = MathF.Sin(r);
        // Icon space has y down, so an anticlockwise turn on the screen is (x c + y s, −x s + y c).
        (float X, float Y) Turn(float x, float y) => (x * c + y * s, -x * s + y * c);
        var tip = Turn(0.9f, 0f);
        var notch = Turn(-0.25f, 0f);
        var upper = Turn(-0.75f, -0.8f);
        var lower = Turn(-0.75f, 0.8f);
        return Sprite.Drawn(new IconDrawing($"enemy-pointer-{step}",
            IconPart.Tri(tip.X, tip.Y, upper.X, upper.Y, notch.X, notch.Y),
            IconPart.Tri(tip.X, tip.Y, notch.X, notch.Y, lower.X, lower.Y)));
    }
}
