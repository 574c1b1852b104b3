using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.World;

/// <summary>The figures of the offline level move as they live: limbs swing with the run blend, rats idle, shadows stay on the ground.</summary>
public class LivingMoorTests
{
    private const float GroundTop = 0f;

    private static Transform Find(Transform root, string name) =>
        FindOrNull(root, name) ?? throw new InvalidOperationException($"{root.SceneObject.Name} has no part named {name}");

    private static Transform? FindOrNull(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name)
                return child;
            if (FindOrNull(child, name) is { } below)
                return below;
        }
        return null;
    }

    /// <summary>The swing of a limb about its pivot's x axis, in degrees (forward is positive).</summary>
    private static float Pitch(Transform limb)
    {
        var q = limb.LocalRotation;
        Assert.True(MathF.Abs(q.Y) < 1e-4f && MathF.Abs(q.Z) < 1e-4f, $"{limb.SceneObject.Name} turned about another axis than x");
        return 2f * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void Walking_swings_each_arm_against_the_leg_on_its_side_and_stopping_brings_every_limb_to_rest()
    {
        using var level = new OfflineLevel(4, 0);
        var player = level.Player.Transform;
        var limbs = new[] { "LegLeft", "LegRight", "ArmLeft", "ArmRight" }.Select(n => Find(player, n)).ToArray();
        level.Host.RunFrames(3);
        Assert.All(limbs, l => Assert.Equal(0f, Pitch(l), 3));

        level.Driver.target = new Vector3(10, 0, 10);
        var widest = new float[limbs.Length];
        for (var frame = 0; frame < 60; frame++)
        {
            level.Host.RunFrame();
            var pitches = limbs.Select(Pitch).ToArray();
            for (var i = 0; i < limbs.Length; i++)
                widest[i] = MathF.Max(widest[i], MathF.Abs(pitches[i]));
            // Legs swing against each other, and each arm against its own side's leg.
            Assert.Equal(-pitches[0], pitches[1], 2);
            Assert.True(pitches[0] * pitches[2] <= 0, $"the left arm swung with the left leg at frame {frame}");
            Assert.True(pitches[1] * pitches[3] <= 0, $"the right arm swung with the right leg at frame {frame}");
        }
        Assert.All(widest, w => Assert.InRange(w, 20f, 40f));

        level.Host.RunUntil(() => level.Driver.agent!.RemainingDistance <= level.Driver.agent.StoppingDistance, 600, "the character to arrive");
        level.Host.RunFrames(10);
        Assert.Equal(0f, level.Player.GetComponent<Animator>()!.GetFloat("isRunning"));
        Assert.All(limbs, l => Assert.Equal(0f, Pitch(l), 3));
        Assert.Equal(Vector3.Zero, Find(player, "Model").LocalPosition);
    }

    [Fact]
    public void Every_character_and_rat_has_a_see_through_shadow_on_the_ground_beneath_it_while_its_model_moves()
    {
        using var level = new OfflineLevel(4, 0);
        level.Driver.target = new Vector3(10, 0, 10);
        var figures = level.Rats.Append(level.Player).ToList();
        var heads = figures.ToDictionary(f => f, _ => new List<Vector3>());
        // Four seconds: long enough for every figure's idle to move its head, whatever phase it starts in.
        for (var frame = 0; frame < 240; frame++)
        {
            level.Host.RunFrame();
            foreach (var figure in figures)
            {
                var shadow = Find(figure.Transform, "Shadow");
                var rings = shadow.Children.Select(r => r.SceneObject.GetComponent<MeshRenderer>()!).ToList();
                Assert.NotEmpty(rings);
                foreach (var ring in rings)
                {
                    Assert.InRange(ring.Color.A, 1, 254);
                    Assert.InRange(ring.Transform.Position.Y - GroundTop, 0.005f, 0.05f);
                    Assert.Equal(0f, Vector2.Distance(
                        new Vector2(ring.Transform.Position.X, ring.Transform.Position.Z),
                        new Vector2(figure.Transform.Position.X, figure.Transform.Position.Z)), 3);
                }
                heads[figure].Add(figure.Transform.InverseTransformDirection(Find(figure.Transform, "Head").Position - figure.Transform.Position));
            }
        }
        // The models did bob and look about meanwhile: the shadow held still under a moving figure.
        Assert.All(heads.Values, h =>
        {
            var sweep = h.Max(a => h.Max(b => Vector3.Distance(a, b)));
            Assert.True(sweep > 0.02f, $"a head moved by only {sweep}");
        });
    }

    [Fact]
    public void A_waiting_rat_breathes_and_looks_about_where_it_stands()
    {
        using var level = new OfflineLevel(4, 0);
        var rat = level.Rats[0];
        var standing = (rat.Transform.Position, rat.Transform.Rotation);
        var nose = Find(rat.Transform, "Nose");
        var body = Find(rat.Transform, "Body");
        var noses = new List<Vector3>();
        var girths = new List<float>();
        // Eleven seconds: a whole look to each side, breaths and a sniff burst fit in it, whatever phase the rat starts in.
        for (var frame = 0; frame < 660; frame++)
        {
            level.Host.RunFrame();
            noses.Add(nose.Position);
            girths.Add(body.LocalScale.X);
            Assert.Equal(standing, (rat.Transform.Position, rat.Transform.Rotation));
        }
        var sweep = noses.Max(a => noses.Max(b => Vector3.Distance(a, b)));
        Assert.True(sweep > 0.15f, $"the nose moved over only {sweep} units");
        Assert.True(girths.Max() / girths.Min() > 1.08f, $"the body swelled by only {girths.Max() / girths.Min()}");
    }
}
