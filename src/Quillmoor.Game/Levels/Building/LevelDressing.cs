/*
 * Builds scenery from primitive shapes and hands back the finished object. Ground and standing
 * boxes are one object each, carrying mesh, collider and navigation component together, while a
 * tree is a bare parent with its shapes hung below it as drawn parts. For all three the caller
 * names a point at ground level and the code works out the centres.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Ground, walls, rocks and trees made of primitives; walls and rocks block paths and taps.</summary>
public static class LevelDressing
{
    public static readonly Color Grass = new(96, 140, 74);
    public static readonly Color Stone = new(134, 130, 124);
    public static readonly Color Bark = new(104, 74, 50);
    public static readonly Color Leaves = new(58, 112, 60);

    /// <summary>A walkable box whose top face lies at <paramref name="topCenter"/>.y.</summary>
    public static SceneObject Ground(Scene scene, Vector3 topCenter, Vector3 size, Color color)
    {
        var ground = new SceneObject("Ground", scene);
        // A cube is placed by its centre, so it sinks by half its thickness: a slab 1 thick with
        // its top at y 0 is centred at y -0.5.
        ground.Transform.Position = topCenter - new Vector3(0, size.Y / 2, 0);
        ground.Transform.LocalScale = size;
        ground.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Cube; m.Color = color; });
        ground.AddComponent<BoxCollider>();
        ground.AddComponent<NavMeshSurface>();
        return ground;
    }

    /// <summary>A box standing on the ground with its base centre at <paramref name="baseCenter"/>.</summary>
    public static SceneObject Block(Scene scene, string name, Vector3 baseCenter, Vector3 size, Color color, float yawDegrees = 0)
    {
        var block = new SceneObject(name, scene);
        // Raised by half the height, so a box 1.1 high standing on y 0 is centred at y 0.55.
        block.Transform.Position = baseCenter + new Vector3(0, size.Y / 2, 0);
        block.Transform.Rotation = MathUtil.Euler(0, yawDegrees, 0);
        block.Transform.LocalScale = size;
        block.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Cube; m.Color = color; });
        block.AddComponent<BoxCollider>();
        block.AddComponent<NavMeshObstacle>();
        return block;
    }

    /// <summary>
    /// Heights scale with the height given, widths stay fixed. With primitives one unit high and a
    /// height of 3, the trunk spans 0 to 1.8, the crown about 1.34 to 2.99 and the cone about 2.63
    /// to 3.68, so the tip stands above the given height.
    /// </summary>
    public static SceneObject Tree(Scene scene, string name, Vector3 baseCenter, float height)
    {
        var tree = new SceneObject(name, scene);
        tree.Transform.Position = baseCenter;
        var trunk = Part(tree, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, height * 0.3f, 0), new Vector3(0.5f, height * 0.6f, 0.5f), Bark);
        // Only the trunk gets a collider and an obstacle; the leaves stop neither a tap nor a
        // path.
        trunk.AddComponent<BoxCollider>();
        trunk.AddComponent<NavMeshObstacle>();
        Part(tree, "Crown", PrimitiveShape.Sphere, new Vector3(0, height * 0.72f, 0), new Vector3(2.2f, height * 0.55f, 2.2f), Leaves);
        Part(tree, "Top", PrimitiveShape.Cone, new Vector3(0, height * 1.05f, 0), new Vector3(1.4f, height * 0.35f, 1.4f), Leaves);
        return tree;
    }

    /// <summary>A drawn child part at a local position and scale.</summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 localScale, Color color, Quaternion? localRotation = null)
    {
        var part = new SceneObject(name, parent.Scene);
        // Parenting comes first, so the local values below are measured from the parent.
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalScale = localScale;
        part.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        part.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Color = color; });
        return part;
    }
}
