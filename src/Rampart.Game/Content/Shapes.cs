using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Maths;
using Rampart.Engine.Rendering;

namespace Rampart.Game.Content;

/// <summary>Shorthands for models built from primitives: a named piece with a mesh and a material, placed under a parent.</summary>
public static class Shapes
{
    /// <summary>A piece under a parent: local position, size (for the unit primitives: a cube of side 1, a sphere of diameter 1) and Euler angles.</summary>
    public static SceneObject Piece(string name, SceneObject parent, Mesh mesh, Material material, Vector3 position, Vector3 size, Vector3 euler = default)
    {
        var piece = new SceneObject(name, parent);
        piece.Transform.LocalPosition = position;
        piece.Transform.LocalScale = size;
        if (euler != default) piece.Transform.LocalRotation = Rotations.Euler(euler);
        piece.AddComponent(new MeshRenderer(mesh, material));
        return piece;
    }

    /// <summary>A box piece of the given size.</summary>
    public static SceneObject Box(string name, SceneObject parent, Material material, Vector3 position, Vector3 size, Vector3 euler = default) =>
        Piece(name, parent, Mesh.Cube, material, position, size, euler);

    /// <summary>An upright cylinder of the given diameter and height.</summary>
    public static SceneObject Cylinder(string name, SceneObject parent, Material material, Vector3 position, float diameter, float height, Vector3 euler = default) =>
        Piece(name, parent, Mesh.Cylinder, material, position, new Vector3(diameter, height / 2f, diameter), euler);

    /// <summary>A cylinder lying along the local X axis (wheels, axles).</summary>
    public static SceneObject Axle(string name, SceneObject parent, Material material, Vector3 position, float diameter, float length) =>
        Cylinder(name, parent, material, position, diameter, length, new Vector3(0f, 0f, 90f));

    /// <summary>A cylinder lying along the local Z axis (barrels, nozzles), pointing forward.</summary>
    public static SceneObject Barrel(string name, SceneObject parent, Material material, Vector3 position, float diameter, float length) =>
        Cylinder(name, parent, material, position, diameter, length, new Vector3(90f, 0f, 0f));

    /// <summary>A sphere of the given diameter.</summary>
    public static SceneObject Ball(string name, SceneObject parent, Material material, Vector3 position, float diameter) =>
        Piece(name, parent, Mesh.Sphere, material, position, new Vector3(diameter));

    /// <summary>An empty point under a parent (a mount point, a muzzle).</summary>
    public static SceneObject Point(string name, SceneObject parent, Vector3 position)
    {
        var point = new SceneObject(name, parent);
        point.Transform.LocalPosition = position;
        return point;
    }
}
