/*
 * Checks the distance, point and normal of ray hits on boxes, spheres, capsules and planes. The
 * expected values come from arithmetic on the sizes given here, not from the colliders, so the
 * sizes and the expectations must be changed together. Most tests build one object in a
 * HeadlessHost and cast through Engine.Physics. The test with a stretched parent asks the box
 * itself, and the one for the maximum distance repeats its cast with the scan.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Physics;

public class ShapeRaycastTests
{
    /// <summary>
    /// The order matters: the test below takes indices 2 and 3 to be the two directions along y,
    /// the only ones that cross an unturned plane.
    /// </summary>
    private static readonly Vector3[] s_axes =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>Half extents along x, y, z of each shape as <see cref="AddShape"/> builds it; null where a side ray misses.</summary>
    private static Vector3? HalfExtents(string shape) => shape switch
    {
        "box" => new Vector3(1f, 0.5f, 1.5f),
        "sphere" => new Vector3(1f),
        "capsule" => new Vector3(0.5f, 1.5f, 0.5f),
        _ => null,
    };

    /// <summary>
    /// Sizes must stay at twice the values in HalfExtents: a 2 x 1 x 3 box gives (1, 0.5, 1.5). The
    /// capsule's height includes its caps, so 3 gives 1.5 along y, and its radius is left at the
    /// default 0.5. Any other name builds a plane.
    /// </summary>
    private static Collider AddShape(SceneObject o, string shape) => shape switch
    {
        "box" => o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1f, 3f)),
        "sphere" => o.AddComponent<SphereCollider>(c => c.Radius = 1f),
        "capsule" => o.AddComponent<CapsuleCollider>(c => c.Height = 3f),
        _ => o.AddComponent<PlaneCollider>(),
    };

    /// <summary>
    /// Pairs four shapes with six directions, 24 cases in all.
    /// </summary>
    public static TheoryData<string, int> ShapesAndDirections()
    {
        var data = new TheoryData<string, int>();
        foreach (var shape in new[] { "box", "sphere", "capsule", "plane" })
        {
            for (var axis = 0; axis < s_axes.Length; axis++)
                data.Add(shape, axis);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndDirections))]
    public void Each_shape_is_hit_on_the_face_that_faces_the_ray(string shape, int axis)
    {
        Collider? collider = null;
        // Three different coordinates away from the origin, so an ignored position or swapped axes
        // would show in the result.
        var center = new Vector3(3f, 2f, -4f);
        using var host = new HeadlessHost(_ =>
        {
            var o = new SceneObject(shape);
            o.Transform.Position = center;
            collider = AddShape(o, shape);
        });
        var direction = s_axes[axis];
        // Starts 10 out on the side the ray comes from and aims at the centre, so the distance to
        // the surface is 10 less the half extent.
        var ray = new Ray(center - direction * 10f, direction);

        var hit = Engine.Physics.Raycast(ray, out var result);

        // The plane is two-sided and infinitely thin: only rays across it hit.
        var extents = shape == "plane" ? (axis is 2 or 3 ? Vector3.Zero : (Vector3?)null) : HalfExtents(shape);
        // Null stands for an expected miss: a plane seen along x or z is seen edge on.
        if (extents is not { } half)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Same(collider, result.Collider);
        // The dot product picks the half extent along the ray's axis. For the box along -z it is
        // 1.5, so the hit is expected at 8.5; for the plane along y it is 0, which gives 10.
        var expectedDistance = 10f - Vector3.Dot(Vector3.Abs(direction), half);
        Assert.Equal(expectedDistance, result.Distance, 4);
        AssertClose(ray.GetPoint(expectedDistance), result.Point);
        // Holds for the plane from below too, so its normal turns towards the side the ray comes
        // from.
        AssertClose(-direction, result.Normal);
    }

    /// <summary>
    /// Each row holds a name, ray origin, ray direction, distance and normal, with NaN as the
    /// distance for an expected miss. The name selects the object built in the test's switch; an
    /// unmatched name adds no collider, so a NaN row would then pass on an empty scene. For the
    /// diamond, the half diagonal is 0.7071; at z = 0.2 the face lies at x = -0.5071, so a start at
    /// -5 gives 4.4929.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> TurnedAndScaledShapes() => new()
    {
        // A 4-long box turned 90 degrees to the right lies along z: hit from the side where the unturned one is missed.
        { "long box turned right", new Vector3(-10f, 0f, 1.5f), Vector3.UnitX, 9.5f, -Vector3.UnitX },
        // A unit box turned 45 degrees is a diamond; the ray above its middle meets the face looking left and forward.
        { "diamond box", new Vector3(-5f, 0f, 0.2f), Vector3.UnitX, 5f + 0.2f - MathF.Sqrt(0.5f), Vector3.Normalize(new Vector3(-1f, 0f, 1f)) },
        // Sphere radius scales with the largest axis of the scale.
        { "tall sphere", new Vector3(-10f, 0f, 0f), Vector3.UnitX, 8.5f, -Vector3.UnitX },
        // A capsule rolled onto its side lies along x: its cap is met at x = 2, its body from above at y = 0.5.
        { "rolled capsule cap", new Vector3(10f, 0f, 0f), -Vector3.UnitX, 8f, Vector3.UnitX },
        { "rolled capsule body", new Vector3(1.2f, 10f, 0f), -Vector3.UnitY, 9.5f, Vector3.UnitY },
        // Doubling a capsule's scale doubles its radius and height.
        { "doubled capsule top", new Vector3(0f, 10f, 0f), -Vector3.UnitY, 8f, Vector3.UnitY },
        { "doubled capsule side", new Vector3(10f, 0.5f, 0f), -Vector3.UnitX, 9f, Vector3.UnitX },
        // A halved plane is 5 wide; from below, its normal faces down.
        { "halved plane from below", new Vector3(2f, -3f, 0f), Vector3.UnitY, 3f, -Vector3.UnitY },
        { "halved plane missed outside", new Vector3(3f, 3f, 0f), -Vector3.UnitY, float.NaN, Vector3.Zero },
        // Pitched 90 degrees, the plane stands up facing along z.
        { "standing plane", new Vector3(1f, 2f, -6f), Vector3.UnitZ, 6f, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(TurnedAndScaledShapes))]
    public void Shapes_follow_the_rotation_and_scale_of_their_object(string name, Vector3 origin, Vector3 direction, float expectedDistance, Vector3 expectedNormal)
    {
        using var host = new HeadlessHost(_ =>
        {
            var o = new SceneObject(name);
            switch (name)
            {
                case "long box turned right":
                    o.Transform.LocalScale = new Vector3(4f, 1f, 1f);
                    // The scale applies along the box's own axes before the turn, so the length of
                    // 4 set on x ends up along z, reaching from -2 to 2.
                    o.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
                    o.AddComponent<BoxCollider>();
                    break;
                case "diamond box":
                    o.Transform.Rotation = MathUtil.Euler(0f, 45f, 0f);
                    o.AddComponent<BoxCollider>();
                    break;
                case "tall sphere":
                    o.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                    o.AddComponent<SphereCollider>();
                    break;
                case "rolled capsule cap" or "rolled capsule body":
                    // A roll of 90 degrees lays the capsule's y axis along x. With height 4 and
                    // radius 0.5 the straight part ends at 1.5, so the ray at x = 1.2 meets the
                    // body and not a cap.
                    o.Transform.Rotation = MathUtil.Euler(0f, 0f, 90f);
                    o.AddComponent<CapsuleCollider>(c => c.Height = 4f);
                    break;
                case "doubled capsule top" or "doubled capsule side":
                    // The default capsule, 2 high with radius 0.5, becomes 4 high with radius 1.
                    // The top is therefore met at y = 2, and the side ray at y = 0.5 still meets
                    // the straight part.
                    o.Transform.LocalScale = new Vector3(2f);
                    o.AddComponent<CapsuleCollider>();
                    break;
                case "halved plane from below" or "halved plane missed outside":
                    o.Transform.LocalScale = new Vector3(0.5f);
                    o.AddComponent<PlaneCollider>();
                    break;
                case "standing plane":
                    o.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
                    o.AddComponent<PlaneCollider>();
                    break;
            }
        });

        var hit = Engine.Physics.Raycast(new Ray(origin, direction), out var result);

        // NaN is not equal even to itself, so an ordinary comparison would never recognise the
        // expected miss.
        if (float.IsNaN(expectedDistance))
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit, name);
        Assert.Equal(expectedDistance, result.Distance, 4);
        AssertClose(expectedNormal, result.Normal);
    }

    /// <summary>
    /// An uneven scale above a turned child skews the box, so its edges are no longer square to
    /// each other in world space. A normal made by just turning the local axis would be wrong here,
    /// which is why it is checked against the edges.
    /// </summary>
    [Fact]
    public void A_box_under_a_turned_and_stretched_parent_is_hit_on_its_surface_with_true_normals()
    {
        BoxCollider? box = null;
        using var host = new HeadlessHost(_ =>
        {
            var parent = new SceneObject("Parent");
            parent.Transform.Rotation = MathUtil.Euler(20f, 35f, -10f);
            parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
            var child = new SceneObject("Child");
            // Keeps the child's local values as they are, so the pose set next is relative to the
            // turned and stretched parent.
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            child.Transform.LocalPosition = new Vector3(0.5f, 1f, 0f);
            child.Transform.LocalRotation = MathUtil.Euler(0f, 30f, 15f);
            box = child.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1f, 2f, 3f); c.Center = new Vector3(0.2f, 0f, -0.1f); });
        });
        var random = new Random(7);
        var toLocal = box!.Transform.WorldToLocal;
        var toWorld = box.Transform.LocalToWorld;
        var half = box.Size * 0.5f;
        var hits = 0;
        for (var i = 0; i < 300; i++)
        {
            // Targets spread up to 1.5 per axis around the middle of the bounds, and some fall
            // outside the box. Those rays may miss and are skipped.
            var target = box.WorldBounds.Center + RandomVector(random) * 1.5f;
            var origin = target - Vector3.Normalize(RandomVector(random)) * 8f;
            if (!box.Raycast(new Ray(origin, target - origin), out var hit))
                continue;
            hits++;
            // The point lies on a face: one local coordinate at its half size, none beyond.
            var local = (Vector3.Transform(hit.Point, toLocal) - box.Center) / half;
            var largest = MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z)));
            // Dividing by the half size puts every face at 1 or -1, whatever the box's
            // proportions.
            Assert.Equal(1f, largest, 3);
            // The normal is square to the face's two edges in world space and faces the ray.
            var faceAxis = MathF.Abs(local.X) == largest ? 0 : MathF.Abs(local.Y) == largest ? 1 : 2;
            // Being square to both edges of the face fixes the normal except for its sign, which
            // the check after this loop settles.
            for (var axis = 0; axis < 3; axis++)
            {
                if (axis == faceAxis)
                    continue;
                // Transforms a direction without the translation. Normalizing removes the stretch,
                // so the tolerance means the same for long and short edges.
                var edge = Vector3.Normalize(Vector3.TransformNormal(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, toWorld));
                Assert.Equal(0f, Vector3.Dot(edge, hit.Normal), 3);
            }
            Assert.True(Vector3.Dot(hit.Normal, target - origin) < 0f);
        }
        // Guards against a loop that skips nearly every ray and so checks nothing.
        Assert.True(hits > 100, $"only {hits} of 300 rays aimed at the box hit it");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_from_inside_a_shape_passes_out_through_it_to_the_next(string shape)
    {
        Collider? beyond = null;
        using var host = new HeadlessHost(_ =>
        {
            AddShape(new SceneObject(shape), shape);
            var far = new SceneObject("Beyond");
            far.Transform.Position = new Vector3(5f, 0f, 0f);
            beyond = far.AddComponent<BoxCollider>();
        });

        // The start (0.1, 0.2, 0) lies inside all three shapes, and the far box is level with it.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0.1f, 0.2f, 0f), Vector3.UnitX), out var hit));

        Assert.Same(beyond, hit.Collider);
        // The far box begins at x = 4.5, which is 4.4 from the start. Reporting the exit face of
        // the first shape would give a shorter distance.
        Assert.Equal(4.4f, hit.Distance, 4);
    }

    /// <summary>
    /// The near face is at z = -0.5, exactly 4.5 from the start, so the limit is inclusive. A limit
    /// of 0 means no reach at all, not an unlimited one.
    /// </summary>
    [Theory]
    [InlineData(4.5f, true)]
    [InlineData(4.499f, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    public void A_surface_exactly_at_the_max_distance_counts(float maxDistance, bool expectHit)
    {
        using var host = new HeadlessHost(_ => new SceneObject("Box").AddComponent<BoxCollider>());
        var ray = new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ);

        Assert.Equal(expectHit, Engine.Physics.Raycast(ray, out _, maxDistance));
        Assert.Equal(expectHit, host.Runtime.Physics.RaycastByScan(ray, out _, maxDistance));
    }

    private static Vector3 RandomVector(Random random) =>
        new(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);

    /// <summary>
    /// Compares the straight distance between the two vectors, so the tolerance covers all three
    /// components together.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
