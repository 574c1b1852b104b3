using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>The player's character: a walking figure whose origin stands 1 unit above the ground.</summary>
public static class CharacterTemplates
{
    public static readonly Color OfflineColor = new(52, 104, 196);
    private static readonly Color Skin = new(236, 196, 160);
    private static readonly Color Boots = new(70, 50, 40);

    public static ObjectTemplate Offline() => new("Player", character =>
    {
        character.Tag = "Player";
        AddAgent(character);
        character.AddComponent<Animator>();
        character.AddComponent<TouchToMove>();
        character.AddComponent<PlayerBehaviour>();
        BuildModel(character, OfflineColor);
    });

    private static readonly Color[] PlayerColors =
    [
        OfflineColor, new(200, 120, 40), new(60, 150, 90), new(150, 70, 170), new(200, 190, 60), new(60, 170, 190),
    ];

    /// <summary>The networked character: the same figure, steered by its owner's destinations on every peer, its owner's name over it.</summary>
    /// <remarks>Only the copy this peer owns takes the "Player" tag (once bound), so the camera follows our own character.</remarks>
    public static ObjectTemplate Networked() => new("NetworkPlayer", character =>
    {
        AddAgent(character);
        character.AddComponent<Animator>();
        character.AddComponent<NetworkMovePlayer>();
        character.AddComponent<PlayerBehaviour>();
        BuildModel(character, OfflineColor);
        character.AddComponent<PlayerNameLabel>();
    });

    /// <summary>The origin stands 1 above the ground; the agent walks it and leaves the turning to the driver.</summary>
    private static void AddAgent(SceneObject character) => character.AddComponent<NavAgent>(a =>
    {
        a.BaseOffset = 1f;
        a.Speed = 4f;
        a.Acceleration = 12f;
        a.StoppingDistance = 0.1f;
        a.Radius = 0.5f;
    });

    /// <summary>Each player's tunic has its own colour, so players tell the characters apart.</summary>
    public static Color ColorForPlayer(uint networkId) => PlayerColors[(int)(networkId % (uint)PlayerColors.Length)];

    /// <summary>Dresses the figure in another tunic: its body and both sleeves.</summary>
    public static void Tint(SceneObject character, Color tunic)
    {
        foreach (var child in character.Transform.Children)
        {
            if (child.SceneObject.Name == "Model")
                TintTunic(child, tunic);
        }
    }

    private static void TintTunic(Transform part, Color tunic)
    {
        foreach (var child in part.Children)
        {
            if (child.SceneObject.Name is "Body" or "Sleeve" && child.SceneObject.GetComponent<MeshRenderer>() is { } cloth)
                cloth.Color = tunic;
            TintTunic(child, tunic);
        }
    }

    /// <summary>
    /// Body, head, face, arms and legs under a "Model" child that the run animation bobs, and a shadow on the
    /// ground beneath it.
    /// </summary>
    public static SceneObject BuildModel(SceneObject character, Color tunic)
    {
        var model = new SceneObject("Model");
        model.Transform.SetParent(character.Transform, worldPositionStays: false);
        LevelDressing.Part(model, "Body", PrimitiveShape.Capsule, new Vector3(0, 0.1f, 0), new Vector3(0.8f, 0.75f, 0.6f), tunic);
        LevelDressing.Part(model, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.05f, 0), new Vector3(0.55f, 0.55f, 0.55f), Skin);
        LevelDressing.Part(model, "Hat", PrimitiveShape.Cone, new Vector3(0, 1.45f, 0), new Vector3(0.6f, 0.45f, 0.6f), new Color(170, 40, 40));
        // Eyes and a nose on the +z side show which way the character faces.
        LevelDressing.Part(model, "EyeLeft", PrimitiveShape.Sphere, new Vector3(-0.12f, 1.1f, 0.24f), new Vector3(0.09f, 0.09f, 0.09f), Color.Black);
        LevelDressing.Part(model, "EyeRight", PrimitiveShape.Sphere, new Vector3(0.12f, 1.1f, 0.24f), new Vector3(0.09f, 0.09f, 0.09f), Color.Black);
        LevelDressing.Part(model, "Nose", PrimitiveShape.Sphere, new Vector3(0, 1.0f, 0.28f), new Vector3(0.1f, 0.1f, 0.12f), new Color(220, 160, 130));
        LevelDressing.Part(model, "Pack", PrimitiveShape.Cube, new Vector3(0, 0.2f, -0.35f), new Vector3(0.5f, 0.55f, 0.25f), new Color(120, 84, 48));
        var legLeft = LegPivot(model, "LegLeft", -0.18f);
        var legRight = LegPivot(model, "LegRight", 0.18f);
        var armLeft = ArmPivot(model, "ArmLeft", -0.47f, tunic);
        var armRight = ArmPivot(model, "ArmRight", 0.47f, tunic);
        character.AddComponent<RunAnimation>(r =>
        {
            r.model = model.Transform;
            r.leftLeg = legLeft.Transform;
            r.rightLeg = legRight.Transform;
            r.leftArm = armLeft.Transform;
            r.rightArm = armRight.Transform;
        });
        character.AddComponent<GroundShadow>(s => s.size = new Vector2(1.15f, 1.0f));
        return model;
    }

    /// <summary>An arm hanging from its shoulder, where it swings: a sleeve of the tunic and a hand.</summary>
    private static SceneObject ArmPivot(SceneObject model, string name, float x, Color tunic)
    {
        var pivot = new SceneObject(name);
        pivot.Transform.SetParent(model.Transform, worldPositionStays: false);
        pivot.Transform.LocalPosition = new Vector3(x, 0.55f, 0);
        LevelDressing.Part(pivot, "Sleeve", PrimitiveShape.Cylinder, new Vector3(0, -0.26f, 0), new Vector3(0.17f, 0.52f, 0.17f), tunic);
        LevelDressing.Part(pivot, "Hand", PrimitiveShape.Sphere, new Vector3(0, -0.58f, 0), new Vector3(0.15f, 0.15f, 0.15f), Skin);
        return pivot;
    }

    private static SceneObject LegPivot(SceneObject model, string name, float x)
    {
        var pivot = new SceneObject(name);
        pivot.Transform.SetParent(model.Transform, worldPositionStays: false);
        pivot.Transform.LocalPosition = new Vector3(x, -0.45f, 0);
        LevelDressing.Part(pivot, "Leg", PrimitiveShape.Cylinder, new Vector3(0, -0.25f, 0), new Vector3(0.2f, 0.5f, 0.2f), Boots);
        return pivot;
    }
}
