using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>A grey-brown rat; its origin is 1 unit above the ground, where the rat spawn points lie.</summary>
public static class RatTemplate
{
    private static readonly Color Fur = new(112, 98, 90);
    private static readonly Color Pink = new(228, 150, 160);

    public static ObjectTemplate Create() => new("Rat", rat =>
    {
        rat.AddComponent<EnemyRat>();
        // Beaten, the rat leaves a short fall and puff behind; the rat itself goes at once.
        rat.AddComponent<RatDefeat>();
        rat.AddComponent<SphereCollider>(c =>
        {
            c.Center = new Vector3(0, -0.6f, 0);
            c.Radius = 0.6f;
        });
        BuildModel(rat);
    });

    public static SceneObject BuildModel(SceneObject rat)
    {
        var model = BuildFigure(rat);
        rat.AddComponent<RatIdle>(r =>
        {
            r.model = model.Transform;
            r.body = PartOf(model, "Body");
            r.nose = PartOf(model, "Nose");
        });
        // Longer than wide, like the rat, from its nose to the root of its tail.
        rat.AddComponent<GroundShadow>(s => s.size = new Vector2(0.95f, 1.6f));
        return model;
    }

    /// <summary>The rat's drawn figure alone, under <paramref name="parent"/>: the living rat's model, or what its defeat leaves behind.</summary>
    public static SceneObject BuildFigure(SceneObject parent)
    {
        var model = new SceneObject("Model", parent.Scene);
        model.Transform.SetParent(parent.Transform, worldPositionStays: false);
        model.Transform.LocalPosition = new Vector3(0, -0.62f, 0);
        LevelDressing.Part(model, "Body", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.75f, 0.6f, 1.15f), Fur);
        LevelDressing.Part(model, "Head", PrimitiveShape.Sphere, new Vector3(0, 0.12f, 0.62f), new Vector3(0.46f, 0.42f, 0.52f), Fur);
        LevelDressing.Part(model, "Nose", PrimitiveShape.Sphere, new Vector3(0, 0.1f, 0.9f), new Vector3(0.1f, 0.1f, 0.1f), Pink);
        LevelDressing.Part(model, "EarLeft", PrimitiveShape.Sphere, new Vector3(-0.17f, 0.38f, 0.52f), new Vector3(0.2f, 0.22f, 0.06f), Pink);
        LevelDressing.Part(model, "EarRight", PrimitiveShape.Sphere, new Vector3(0.17f, 0.38f, 0.52f), new Vector3(0.2f, 0.22f, 0.06f), Pink);
        LevelDressing.Part(model, "EyeLeft", PrimitiveShape.Sphere, new Vector3(-0.12f, 0.22f, 0.8f), new Vector3(0.07f, 0.07f, 0.07f), Color.Black);
        LevelDressing.Part(model, "EyeRight", PrimitiveShape.Sphere, new Vector3(0.12f, 0.22f, 0.8f), new Vector3(0.07f, 0.07f, 0.07f), Color.Black);
        LevelDressing.Part(model, "Tail", PrimitiveShape.Cylinder, new Vector3(0, -0.05f, -0.95f), new Vector3(0.06f, 0.8f, 0.06f), Pink, MathUtil.Euler(70, 0, 0));
        return model;
    }

    private static Transform PartOf(SceneObject model, string name) => model.Transform.Children.First(c => c.SceneObject.Name == name);
}
