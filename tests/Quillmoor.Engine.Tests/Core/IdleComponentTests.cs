/*
 * Checks which components the runtime walks each frame, in what order, and which object a tag
 * lookup returns. Each test builds its scene in the callback given to HeadlessHost, which has run
 * by the time the constructor returns, then changes the tree and runs frames. The first two tests
 * read the journal written by Probe components, so they clear it before the host is built, because
 * building the scene already writes entries. The tag test needs no journal and asks SceneObject
 * directly.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Core;

public class IdleComponentTests
{
    private sealed class Idle : Component
    {
        /// <summary>
        /// Set from Created, which is not a per-frame hook, so the type overrides a hook and still
        /// must not be walked.
        /// </summary>
        public bool Flag;

        protected override void Created() => Flag = true;
    }

    [Fact]
    public void Objects_without_per_frame_work_are_not_walked()
    {
        Probe.Journal.Clear();
        using var host = new HeadlessHost(_ =>
        {
            for (var i = 0; i < 10_000; i++)
            {
                var cube = new SceneObject("Cube");
                // Spreads the cubes over a 100 by 100 grid; cube 250 lands at x 50, z 2 by integer
                // division.
                cube.Transform.Position = new Vector3(i % 100, 0, i / 100);
                cube.AddComponent<MeshRenderer>();
                cube.AddComponent<BoxCollider>();
                cube.AddComponent<Idle>();
            }
            new SceneObject("a").AddComponent<Probe>(p => p.Label = "a");
        }, Time.FixedDeltaTime);
        // The count of 4 expected below belongs to a single frame, since three frames added up
        // would give 12. The journal does add up, hence three updates.
        host.RunFrames(3);
        // One probe, walked once per fixed step, update, late update and GUI pass.
        Assert.Equal(4, host.Runtime.ComponentsWalked);
        Assert.Equal(3, Probe.Journal.Count(e => e == "a:update"));
    }

    /// <summary>The hooks run in the order a walk through the whole tree would meet them, however the tree was put together.</summary>
    [Fact]
    public void Hooks_run_in_tree_order_after_reparenting_and_late_additions()
    {
        Probe.Journal.Clear();
        using var host = new HeadlessHost(_ =>
        {
            var first = new SceneObject("first");
            first.AddComponent<Probe>(p => p.Label = "first");
            var second = new SceneObject("second");
            second.AddComponent<Probe>(p => p.Label = "second");
            var child = new SceneObject("child");
            child.AddComponent<Probe>(p => p.Label = "child");
            // Parenting happens out of creation order, so a runtime that ran hooks in the order
            // components were added would fail here.
            child.Transform.SetParent(second.Transform);
            var moved = new SceneObject("moved");
            moved.AddComponent<Probe>(p => p.Label = "moved");
            moved.Transform.SetParent(first.Transform);
            var idle = new SceneObject("idle");
            idle.AddComponent<MeshRenderer>();
            idle.Transform.SetParent(child.Transform);
            idle.AddComponent<Probe>(p => p.Label = "under-child");
            // Added last of all, yet it must run right after the other probe on this object and
            // before the child "moved".
            first.AddComponent<Probe>(p => p.Label = "first-late");
        }, Time.FixedDeltaTime);
        // Created after the scene, but kept objects are walked ahead of the active scene, so it
        // comes first.
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>(p => p.Label = "kept");
        SceneObject.KeepAcrossSceneLoads(kept);
        // Out of the tree and back in at the end of the roots.
        var second = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "second");
        // This is "child", which carries "idle" along. As the last root it still follows "second",
        // so the expected order has both probes at the end.
        var back = second.Transform.Children[0].SceneObject;
        back.Transform.SetParent(null);
        host.RunFrame();

        var walked = new List<Component>();
        host.Runtime.Scenes.CollectComponents(walked);
        var treeOrder = walked.OfType<Probe>().Select(p => p.Label + ":update").ToList();
        var updates = Probe.Journal.Where(e => e.EndsWith(":update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["kept:update", "first:update", "first-late:update", "moved:update", "second:update", "child:update", "under-child:update"], updates);
        Assert.Equal(treeOrder, updates);
    }

    [Fact]
    public void The_first_object_with_a_tag_is_found_in_tree_order_and_retagging_moves_it()
    {
        using var host = new HeadlessHost(_ =>
        {
            new SceneObject("late root") { Tag = "MainCamera" };
            var parent = new SceneObject("parent");
            var child = new SceneObject("child") { Tag = "MainCamera" };
            child.Transform.SetParent(parent.Transform);
        });
        Assert.Equal("late root", SceneObject.FindWithTag("MainCamera")!.Name);
        var root = SceneObject.FindWithTag("MainCamera")!;
        // An inactive object is passed over although it keeps its tag; the lookup moves on to the
        // next match in the tree.
        root.SetActive(false);
        Assert.Equal("child", SceneObject.FindWithTag("MainCamera")!.Name);
        root.SetActive(true);
        // Active again, so only the changed tag can now keep this object from being found.
        root.Tag = "Untagged";
        Assert.Equal("child", SceneObject.FindWithTag("MainCamera")!.Name);
        var kept = new SceneObject("kept") { Tag = "MainCamera" };
        SceneObject.KeepAcrossSceneLoads(kept);
        Assert.Same(kept, SceneObject.FindWithTag("MainCamera"));
        // Destruction takes effect during the next frame, so one has to run before the lookup
        // falls back to "child".
        SceneObject.Destroy(kept);
        host.RunFrame();
        Assert.Equal("child", SceneObject.FindWithTag("MainCamera")!.Name);
    }
}
