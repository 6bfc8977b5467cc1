using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Hosting;
using Rampart.Engine.Physics;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Arena;
using Rampart.Game.Scripts.Enemy;
using Rampart.Game.Scripts.Player.Health;

namespace Rampart.Game.Tests.Hazards;

/// <summary>
/// A floor with one hazard of the arena's own make at the origin, and the objects a test puts near it: tagged boxes
/// moved by hand (kinematic bodies follow their transforms), an enemy's health or behaviour, the player's health, or a
/// free body to throw.
/// </summary>
internal sealed class HazardFixture : IDisposable
{
    public GameHost Host = null!;
    public SpikeTrap? Trap;
    public PopUpLauncher? Launcher;
    private readonly List<Action<SceneContent>> _extras = new();

    /// <summary>Somewhere well off the hazard.</summary>
    public static readonly Vector3 Away = new(0f, 0f, -8f);

    /// <summary>The arena's spike trap, striking with the trap's own default of 20 (the arena's is gentler), so hits read in round numbers.</summary>
    public static HazardFixture WithTrap(Action<HazardFixture>? place = null, Action<SpikeTrap>? configure = null) =>
        Open(place, parent =>
        {
            var trap = ArenaHazards.SpikeTrapAt(parent, "Trap", Vector3.Zero);
            trap.damageAmount = new SpikeTrap().damageAmount;
            configure?.Invoke(trap);
            return trap;
        });

    public static HazardFixture WithLauncher(float heading, Action<HazardFixture>? place = null, Action<PopUpLauncher>? configure = null) =>
        Open(place, parent =>
        {
            var launcher = ArenaHazards.LauncherAt(parent, "Launcher", Vector3.Zero, heading);
            configure?.Invoke(launcher);
            return launcher;
        });

    private static HazardFixture Open(Action<HazardFixture>? place, Func<SceneObject, Component> hazard)
    {
        var f = new HazardFixture();
        place?.Invoke(f);
        f.Host = GameHost.Headless(scenes => scenes.Register("Hazard", () =>
        {
            var content = new SceneContent();
            var floor = content.Add(new SceneObject("Floor") { Layer = GameLayers.Ground });
            floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            floor.Transform.LocalScale = new Vector3(60f, 1f, 60f);
            floor.AddComponent(new BoxCollider());
            var holder = content.Add(new SceneObject("Hazards"));
            var made = hazard(holder);
            f.Trap = made as SpikeTrap;
            f.Launcher = made as PopUpLauncher;
            foreach (var extra in f._extras) extra(content);
            return content;
        }));
        Assert.True(f.Host.LoadScene("Hazard"));
        f.Host.Frame();
        return f;
    }

    /// <summary>A 1-unit box tagged <paramref name="tag"/>, carried by a kinematic body; <paramref name="fit"/> adds its components.</summary>
    public Func<SceneObject> Box(string name, string tag, Vector3 at, Action<SceneObject>? fit = null)
    {
        SceneObject? made = null;
        _extras.Add(content =>
        {
            var o = content.Add(new SceneObject(name) { Tag = tag });
            o.Transform.LocalPosition = at;
            o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f) });
            o.AddComponent(new RigidBody { IsKinematic = true });
            fit?.Invoke(o);
            made = o;
        });
        return () => made!;
    }

    public Func<SceneObject> Enemy(string name, Vector3 at) =>
        Box(name, "Enemy", at, o => o.AddComponent(new EnemyHealth { maxHealth = 100f }));

    public Func<SceneObject> Player(string name, Vector3 at) =>
        Box(name, "Player", at, o => o.AddComponent(new PlayerHealthController()));

    /// <summary>A free body tagged "Player" resting on the floor (no rotation locks), its box on its own object.</summary>
    public Func<SceneObject> FreeCar(string name, Vector3 at)
    {
        SceneObject? made = null;
        _extras.Add(content =>
        {
            var o = content.Add(new SceneObject(name) { Tag = "Player" });
            o.Transform.LocalPosition = at;
            o.AddComponent(new RigidBody { Mass = 1000f, AngularDrag = 0f });
            o.AddComponent(new BoxCollider { Size = new Vector3(1.4f, 1f, 2.4f), Center = new Vector3(0f, 0.5f, 0f) });
            made = o;
        });
        return () => made!;
    }

    /// <summary>An enemy with its behaviour (no navigation agent: it stands still until thrown) on a kinematic body.</summary>
    public Func<SceneObject> ThrowableEnemy(string name, Vector3 at) =>
        Box(name, "Enemy", at, o => o.AddComponent(new EnemyAI()));

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    public void Dispose() => Host.Dispose();
}
