using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Physics;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Content;

/// <summary>
/// How a run ends: the contact-damage zone around the car, the explosion and the game-over panel of a lost run, and
/// the base pad that takes the player home.
/// </summary>
public static class RunEnding
{
    public static void Build(SceneContent content, SceneObject car, RunHud.Parts hud)
    {
        var canvas = hud.Canvas!;
        // A little larger than the car's body all round, so an enemy standing against the car touches it.
        var zone = new SceneObject("DamageZone", car) { Layer = Layers.IgnoreRaycast };
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.2f, 1.4f, 3.3f), Center = new Vector3(0f, 0.6f, 0f) });
        zone.AddComponent(new PlayerDamageZone { damageAmount = 2 });

        BasePad.Build(content, canvas);

        var manager = content.Add(new SceneObject("GameOverManager")).AddComponent(new GameOverManager());
        RunSummaryPanel.BuildForGameOver(GameOverPanel.Build(canvas, manager));
        var health = car.GetComponent<PlayerHealthController>();
        if (health == null) return;
        health.explosionEffect = ExplosionTemplate.Explosion;
        health.gameOverManager = manager;
    }
}
