/*
 * Checks which collider a ray hits in a headless scene, and that the answer stays right while
 * objects are moved, resized, switched off or destroyed. Scenes are built inside the HeadlessHost
 * callback, and casts then go through Engine.Physics or the host's own PhysicsWorld. Small scenes
 * compare against distances worked out by hand. The random scene has no such answers, so it
 * compares the indexed Raycast with RaycastByScan, ray by ray, after each round of changes.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// Starts 10 before the origin, so a default box, 1 wide and centred at z, is met at distance z
    /// + 9.5.
    /// </summary>
    private static readonly Ray s_alongZ = new(new Vector3(0f, 0f, -10f), Vector3.UnitZ);

    [Fact]
    public void The_nearest_of_several_colliders_along_the_ray_is_hit()
    {
        Collider? near = null;
        using var host = new HeadlessHost(_ =>
        {
            // The nearest box is added second of three, so a cast that returned the first or the
            // last one added would fail.
            foreach (var z in new[] { 6f, 2f, 9f })
            {
                var o = new SceneObject($"Box{z}");
                o.Transform.Position = new Vector3(0f, 0f, z);
                var box = o.AddComponent<BoxCollider>();
                if (z == 2f)
                    near = box;
            }
        });

        Assert.True(Engine.Physics.Raycast(s_alongZ, out var hit));

        Assert.Same(near, hit.Collider);
        // The near face of the box at z = 2 lies at 1.5, which is 11.5 from the ray's start at
        // -10.
        Assert.Equal(11.5f, hit.Distance, 4);
    }

    /// <summary>
    /// The front box hides the back one on the same ray. Once it is off, the ray must reach the
    /// back box, which proves more than a plain miss would.
    /// </summary>
    [Theory]
    [InlineData("inactive object")]
    [InlineData("inactive parent")]
    [InlineData("disabled collider")]
    [InlineData("destroyed object")]
    public void Switched_off_colliders_are_not_hit_and_switched_back_on_they_are(string how)
    {
        SceneObject? parent = null;
        SceneObject? front = null;
        BoxCollider? frontBox = null;
        BoxCollider? backBox = null;
        using var host = new HeadlessHost(_ =>
        {
            parent = new SceneObject("Parent");
            front = new SceneObject("Front");
            front.Transform.SetParent(parent.Transform);
            frontBox = front.AddComponent<BoxCollider>();
            var back = new SceneObject("Back");
            back.Transform.Position = new Vector3(0f, 0f, 5f);
            backBox = back.AddComponent<BoxCollider>();
        });
        Assert.True(Engine.Physics.Raycast(s_alongZ, out var before));
        Assert.Same(frontBox, before.Collider);

        // Stays empty for the destroyed object, whose case returns before it would be called.
        Action switchOn = () => { };
        switch (how)
        {
            case "inactive object":
                front!.SetActive(false);
                switchOn = () => front.SetActive(true);
                break;
            case "inactive parent":
                parent!.SetActive(false);
                switchOn = () => parent.SetActive(true);
                break;
            case "disabled collider":
                frontBox!.Enabled = false;
                switchOn = () => frontBox.Enabled = true;
                break;
            case "destroyed object":
                SceneObject.Destroy(front);
                // The destroyed case runs a frame before the count is checked. The other three
                // cast straight after the change, so theirs must show without a frame in between.
                host.RunFrame();
                Assert.Equal(1, host.Runtime.Physics.ColliderCount);
                break;
        }

        foreach (var cast in Casts(host))
        {
            Assert.True(cast(s_alongZ, out var hit));
            Assert.Same(backBox, hit.Collider);
        }
        if (how == "destroyed object")
            return;
        switchOn();
        Assert.True(Engine.Physics.Raycast(s_alongZ, out var after));
        Assert.Same(frontBox, after.Collider);
    }

    /// <summary>
    /// No frame runs between the change and the casts, so the world has to notice a moved parent or
    /// a new size by the next cast.
    /// </summary>
    [Theory]
    [InlineData("position")]
    [InlineData("parent position")]
    [InlineData("size")]
    [InlineData("center")]
    public void A_collider_that_moved_or_changed_is_found_where_it_is_now(string change)
    {
        SceneObject? parent = null;
        SceneObject? o = null;
        BoxCollider? box = null;
        using var host = new HeadlessHost(_ =>
        {
            parent = new SceneObject("Parent");
            o = new SceneObject("Box");
            o.Transform.SetParent(parent.Transform);
            box = o.AddComponent<BoxCollider>();
        });
        var sideRay = new Ray(new Vector3(20f, 0f, -10f), Vector3.UnitZ);
        // Casting before the change makes the world answer once for the old placement, so anything
        // it keeps from that answer would be out of date below.
        Assert.True(Engine.Physics.Raycast(s_alongZ, out _));
        Assert.False(Engine.Physics.Raycast(sideRay, out _));

        switch (change)
        {
            case "position": o!.Transform.Position = new Vector3(20f, 0f, 0f); break;
            case "parent position": parent!.Transform.Position = new Vector3(20f, 0f, 0f); break;
            // Half of 41 is 20.5, so the box now reaches the side ray at x = 20 while its depth
            // along z stays 1.
            case "size": box!.Size = new Vector3(41f, 1f, 1f); break;
            case "center": box!.Center = new Vector3(20f, 0f, 0f); break;
        }

        foreach (var cast in Casts(host))
        {
            Assert.True(cast(sideRay, out var hit), change);
            Assert.Same(box, hit.Collider);
            // Each change leaves the near face at z = -0.5, hence 9.5 from a start at -10.
            Assert.Equal(9.5f, hit.Distance, 4);
            // Only the resized box still covers x = 0; the other three changes carry it away from
            // the middle ray.
            Assert.Equal(change == "size", cast(s_alongZ, out _));
        }
    }

    [Fact]
    public void The_index_finds_what_a_scan_of_every_collider_finds()
    {
        // A fixed seed makes a failure repeat with the same colliders and rays. The generator is
        // shared by placement, moves and rays, so one extra draw anywhere changes everything after
        // it.
        var random = new Random(20240611);
        var objects = new List<SceneObject>();
        using var host = new HeadlessHost(_ =>
        {
            for (var i = 0; i < 500; i++)
                objects.Add(RandomCollider(random, i));
        });
        var physics = host.Runtime.Physics;
        Assert.Equal(500, physics.ColliderCount);

        CrossCheck(physics, random, "first placement");

        // Move half of them, most a little (inside their enlarged leaves), some far, and switch a few off.
        for (var i = 0; i < objects.Count; i += 2)
        {
            var t = objects[i].Transform;
            // Of the 250 objects visited, the 50 whose index divides by 10 jump by up to 40 on
            // each axis; the other 200 shift by at most 0.05.
            t.Position += i % 10 == 0 ? RandomPoint(random, 40f) : RandomPoint(random, 0.05f);
            if (i % 6 == 0)
                t.Rotation = RandomRotation(random);
        }
        for (var i = 1; i < objects.Count; i += 25)
            objects[i].SetActive(false);
        CrossCheck(physics, random, "after moving");

        // Indices 3, 10, 17 and so on overlap the earlier rounds: 101, for example, is already
        // inactive when it is destroyed.
        for (var i = 3; i < objects.Count; i += 7)
            SceneObject.Destroy(objects[i]);
        host.RunFrame();
        CrossCheck(physics, random, "after destroying");
    }

    /// <summary>
    /// Casts 2000 random rays both ways, taking the scan as the reference. Hit or miss must agree
    /// first; distance and collider are compared only when both hit.
    /// </summary>
    private static void CrossCheck(PhysicsWorld physics, Random random, string stage)
    {
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            // The small push along z still leaves a direction when the draw is exactly zero on all
            // three axes.
            var ray = new Ray(RandomPoint(random, 30f), RandomPoint(random, 1f) + new Vector3(0f, 0f, 1e-3f));
            // One ray in four gets a limit below 20, so the index is also checked when it may stop
            // early.
            var maxDistance = i % 4 == 0 ? random.NextSingle() * 20f : float.PositiveInfinity;
            var indexed = physics.Raycast(ray, out var a, maxDistance);
            var scanned = physics.RaycastByScan(ray, out var b, maxDistance);
            Assert.True(indexed == scanned, $"{stage}, ray {i}: index {indexed}, scan {scanned}");
            if (!indexed)
                continue;
            hits++;
            Assert.True(MathF.Abs(a.Distance - b.Distance) <= 1e-4f, $"{stage}, ray {i}: {a.Distance} vs {b.Distance}");
            Assert.Same(b.Collider, a.Collider);
        }
        // Two casts that both missed everything would agree on every ray, so more than a tenth of
        // the rays must hit.
        Assert.True(hits > 200, $"{stage}: only {hits} rays hit anything, the check says little");
    }

    /// <summary>
    /// Cycles through box, sphere and capsule by index, each turned at random and scaled unevenly
    /// by 0.5 to 2.5 per axis.
    /// </summary>
    private static SceneObject RandomCollider(Random random, int i)
    {
        var o = new SceneObject($"Random{i}");
        o.Transform.Position = RandomPoint(random, 30f);
        o.Transform.Rotation = RandomRotation(random);
        o.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 2f, 0.5f + random.NextSingle() * 2f, 0.5f + random.NextSingle() * 2f);
        switch (i % 3)
        {
            case 0:
                o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f, 0.5f + random.NextSingle() * 3f));
                break;
            case 1:
                o.AddComponent<SphereCollider>(c => c.Radius = 0.3f + random.NextSingle() * 1.5f);
                break;
            default:
                // Height and radius are drawn apart, so some capsules ask for a height below their
                // diameter, such as height 0.5 with radius 1. Both casts must agree on those too.
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f + random.NextSingle(); c.Height = random.NextSingle() * 4f; });
                break;
        }
        return o;
    }

    /// <summary>
    /// Picks each coordinate separately from -extent up to extent: a draw of 0.75 with extent 30
    /// gives 15.
    /// </summary>
    private static Vector3 RandomPoint(Random random, float extent) =>
        new((random.NextSingle() * 2f - 1f) * extent, (random.NextSingle() * 2f - 1f) * extent, (random.NextSingle() * 2f - 1f) * extent);

    private static Quaternion RandomRotation(Random random) =>
        MathUtil.Euler(random.NextSingle() * 360f, random.NextSingle() * 360f, random.NextSingle() * 360f);

    /// <summary>
    /// Func cannot express an out parameter, so the two casts need a delegate type of their own.
    /// </summary>
    private delegate bool Cast(Ray ray, out RaycastHit hit);

    /// <summary>The indexed cast and the scan, so each expectation is checked on both.</summary>
    private static Cast[] Casts(HeadlessHost host) =>
    [
        (Ray ray, out RaycastHit hit) => host.Runtime.Physics.Raycast(ray, out hit),
        (Ray ray, out RaycastHit hit) => host.Runtime.Physics.RaycastByScan(ray, out hit),
    ];
}
