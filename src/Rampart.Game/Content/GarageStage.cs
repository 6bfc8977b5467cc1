using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Rendering;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;
using Tevaron;

namespace Rampart.Game.Content;

/// <summary>
/// The stage a garage shows its car on: a floor, a turntable on it, the sun from the front left, and the camera that
/// frames the car and its tower in the part of the screen the panels leave free. Each garage gives its own colours.
/// </summary>
public static class GarageStage
{
    /// <summary>The colours of one garage's stage, and the names of its floor and turntable materials.</summary>
    public readonly record struct Look(Color Floor, string FloorName, Color Turntable, string TurntableName, Color Sky);

    /// <summary>The main garage: cool greys under a blue sky.</summary>
    public static readonly Look Main = new(new Color(0.36f, 0.4f, 0.46f), "GarageFloor", new Color(0.2f, 0.22f, 0.28f), "Turntable",
        new Color(0.5f, 0.62f, 0.78f));

    /// <summary>The quick garage: warm browns under a sand-coloured sky, so the two never look alike.</summary>
    public static readonly Look Quick = new(new Color(0.42f, 0.38f, 0.34f), "QuickGarageFloor", new Color(0.26f, 0.22f, 0.2f), "QuickTurntable",
        new Color(0.78f, 0.64f, 0.5f));

    /// <summary>Adds the stage to the scene and returns the camera's framing (its subject and free view are set by the scene).</summary>
    public static GarageCameraFraming Build(SceneContent content, Look look)
    {
        var floor = content.Add(new SceneObject("Floor"));
        // The floor shades nothing (nothing lies under it): kept out of the sun's shadow map, which it only filled.
        floor.AddComponent(new MeshRenderer(Mesh.Plane, new Material(look.Floor, look.FloorName)) { CastShadows = false });
        floor.Transform.LocalScale = new Vector3(6f, 1f, 6f);

        var plinth = content.Add(new SceneObject("Turntable"));
        plinth.AddComponent(new MeshRenderer(Mesh.Cylinder, new Material(look.Turntable, look.TurntableName)));
        plinth.Transform.LocalScale = new Vector3(5.2f, 0.05f, 5.2f);
        plinth.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);

        var sun = content.Add(new SceneObject("Sun"));
        sun.AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50f, -35f, 0f);

        var camera = content.Add(new SceneObject("Main Camera"));
        var view = camera.AddComponent<Camera>();
        view.ClearColor = look.Sky;
        // The turning car needs few frames while the player reads the garage; a touch brings them all back.
        view.IdleFrameRate = 15;
        camera.AddComponent<ResponsiveCamera>();
        return camera.AddComponent<GarageCameraFraming>();
    }
}
