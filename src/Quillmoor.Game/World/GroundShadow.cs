using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>
/// A soft round shadow on the ground under a figure, so the player sees where it stands: a few stacked
/// see-through discs, darkest in the middle and fading outwards. It hangs from the figure's root, not from
/// its model, so it stays on the ground while the model bobs.
/// </summary>
public class GroundShadow : Component
{
    // Each ring adds this much darkness; the centre, under every ring, is the darkest.
    private const byte RingAlpha = 42;
    private const int Rings = 3;
    private const float Lift = 0.015f;
    private const float LiftPerRing = 0.004f;

    /// <summary>How far the figure's origin stands above the ground it stands on.</summary>
    public float heightAboveGround = 1f;

    /// <summary>The shadow's width (x) and length (z) in world units.</summary>
    public Vector2 size = new(1.1f, 1.1f);

    public SceneObject? Shadow { get; private set; }

    protected override void Created()
    {
        Shadow = new SceneObject("Shadow");
        Shadow.Transform.SetParent(Transform, worldPositionStays: false);
        Shadow.Transform.LocalPosition = new Vector3(0, Lift - heightAboveGround, 0);
        for (var ring = 0; ring < Rings; ring++)
        {
            var share = 1f - ring * 0.22f;
            // Inner rings lie a hair higher, so each blends over the one below it instead of fighting it for depth.
            LevelDressing.Part(Shadow, "Ring", PrimitiveShape.Cylinder, new Vector3(0, ring * LiftPerRing, 0),
                new Vector3(size.X * share, 0.002f, size.Y * share), Color.Black.WithAlpha(RingAlpha));
        }
    }
}
