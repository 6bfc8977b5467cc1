using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Enemy;

namespace Rampart.Game.Tests.Weapons;

/// <summary>
/// A headless yard for one weapon at a time: a floor, and whatever the test places on it. Stand-ins for enemies are
/// upright capsules tagged "Enemy" on the enemy layer with a kinematic body, moved by the test.
/// </summary>
public sealed class WeaponFixture : IDisposable
{
    public const string SceneName = "WeaponYard";

    public GameHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public WeaponFixture()
    {
        Host = GameHost.Headless(scenes => scenes.Register(SceneName, () =>
        {
            var content = new SceneContent();
            var floor = content.Add(new SceneObject("Floor") { Layer = GameLayers.Ground });
            floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            floor.Transform.LocalScale = new Vector3(200f, 1f, 200f);
            floor.AddComponent(new BoxCollider());
            return content;
        }));
        Assert.True(Host.LoadScene(SceneName));
        Host.RunFrames(1);
    }

    /// <summary>Creates a template's object at a place, facing along a heading in degrees.</summary>
    public SceneObject Place(Template template, Vector3 at, float heading = 0f) =>
        Runtime.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));

    /// <summary>An enemy stand-in standing at a point: a capsule 1.8 high, tagged "Enemy", on the enemy layer.</summary>
    public SceneObject Dummy(Vector3 at, string name = "Dummy", string tag = "Enemy", float? health = null)
    {
        var dummy = new SceneObject(name) { Tag = tag, Layer = GameLayers.Enemy };
        dummy.Transform.LocalPosition = at;
        if (health.HasValue) dummy.AddComponent(new EnemyHealth { maxHealth = health.Value });
        dummy.AddComponent(new RigidBody { IsKinematic = true });
        dummy.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        return Runtime.Spawn(dummy);
    }

    /// <summary>A solid box of scenery with a tag, centred at a point.</summary>
    public SceneObject Wall(Vector3 at, Vector3 size, string tag, bool trigger = false, int layer = GameLayers.Obstacle)
    {
        var wall = new SceneObject("Wall_" + tag) { Tag = tag, Layer = layer };
        wall.Transform.LocalPosition = at;
        wall.Transform.LocalScale = size;
        wall.AddComponent(new BoxCollider { IsTrigger = trigger });
        return Runtime.Spawn(wall);
    }

    /// <summary>A stand-in with health (no renderer, no coins): it takes hits and dies like an enemy.</summary>
    public EnemyHealth Target(Vector3 at, string name = "Target", float health = 1000f) =>
        Dummy(at, name, health: health).GetComponent<EnemyHealth>()!;

    /// <summary>Health lost so far.</summary>
    public static float Lost(EnemyHealth enemy) => enemy.maxHealth - enemy.currentHealth;

    /// <summary>Whether a shot, saw or effect is in play: the weapons keep spent ones switched off for reuse.</summary>
    public static bool InPlay(SceneObject? obj) => obj.Exists() && obj!.ActiveInHierarchy;

    public static bool InPlay(Component? c) => c.Exists() && c!.SceneObject.ActiveInHierarchy;

    public int Count<T>() where T : Component => Runtime.FindAll<T>().Count;

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    public void Frames(int count) => Host.RunFrames(count);

    public void Dispose() => Host.Dispose();
}
