/*
 * Pins down the order in which the runtime calls component hooks, by comparing the journal that
 * Probe components write with a literal list. The table-driven test runs one frame, lets a script
 * act on the host, and compares everything written since the scene was built. The remaining tests
 * cover work queued from another thread, fixed steps, components spawned by a hook, a throwing
 * hook and a bad scene index. Tests that read the journal clear it before creating the host, as
 * created entries are written while the scene is built.
 */
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Uses the label as the object's name too, which is what lets FindProbe look a probe up by its
    /// label.
    /// </summary>
    private static SceneDefinition SceneWithProbe(string name, string label) =>
        new(name, _ => new SceneObject(label).AddComponent<Probe>(p => p.Label = label));

    /// <summary>
    /// Searches root objects only, in the scenes loaded at the time of the call, and throws if none
    /// has the name. A probe needed after its object is destroyed must therefore be fetched
    /// beforehand.
    /// </summary>
    private static Probe FindProbe(string label) =>
        EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).First(o => o.Name == label).GetComponent<Probe>()!;

    /// <summary>
    /// Each row holds a scenario name, a script run after the first frame, and the whole journal
    /// expected. That is why the rows repeat the entries of the first frame.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string[]> Cases => new()
    {
        {
            "first frame, with one fixed step owed", _ => { },
            ["a:created", "a:start", "a:fixed", "a:update", "a:late", "a:gui"]
        },
        {
            "disabled for a frame, then enabled again", host =>
            {
                // The frame in between adds no fixed, update, late or gui entry. No frame follows
                // the second assignment, so a:enabled has to be written by the assignment itself.
                FindProbe("a").Enabled = false;
                host.RunFrame();
                FindProbe("a").Enabled = true;
            },
            ["a:created", "a:start", "a:fixed", "a:update", "a:late", "a:gui", "a:disabled", "a:enabled"]
        },
        {
            "destroyed during a frame leaves at its end", host =>
            {
                // Fetched before the destroy so it can still be asked afterwards. The object gets
                // its late update in that frame but no GUI pass, as a:disabled follows a:late
                // directly.
                var probe = FindProbe("a");
                SceneObject.Destroy(probe.SceneObject);
                Assert.False(probe.IsDestroyed);
                host.RunFrame();
                Assert.True(probe.IsDestroyed);
            },
            ["a:created", "a:start", "a:fixed", "a:update", "a:late", "a:gui", "a:fixed", "a:update", "a:late", "a:disabled", "a:destroyed"]
        },
        {
            "a scene load unloads the old scene before the new one is built, kept objects stay", host =>
            {
                // k:created is written right here, ahead of the unload of scene A. Afterwards k
                // comes before b in each hook, because kept objects are walked first.
                var kept = new SceneObject("k");
                kept.AddComponent<Probe>(p => p.Label = "k");
                SceneObject.KeepAcrossSceneLoads(kept);
                SceneManager.LoadScene(1);
                host.RunFrame();
            },
            ["a:created", "a:start", "a:fixed", "a:update", "a:late", "a:gui", "k:created", "a:disabled", "a:destroyed", "b:created", "k:start", "b:start", "k:fixed", "b:fixed", "k:update", "b:update", "k:late", "b:late", "k:gui", "b:gui"]
        },
        {
            "quitting runs the quit hooks once, at the end of the frame", host =>
            {
                // The second frame must add nothing, so a:quit stays the last entry and appears
                // once.
                Application.Quit();
                host.RunFrame();
                host.RunFrame();
            },
            ["a:created", "a:start", "a:fixed", "a:update", "a:late", "a:gui", "a:fixed", "a:update", "a:late", "a:gui", "a:quit"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hooks_run_in_their_documented_order(string scenario, Action<HeadlessHost> script, string[] expected)
    {
        Probe.Journal.Clear();
        // The journal is compared inside the using block, so nothing written while the host is
        // disposed can count.
        using (var host = new HeadlessHost([SceneWithProbe("A", "a"), SceneWithProbe("B", "b")], frameSeconds: Time.FixedDeltaTime))
        {
            host.RunFrame();
            script(host);
            Assert.True(expected.SequenceEqual(Probe.Journal), $"{scenario}: got {string.Join(", ", Probe.Journal)}");
        }
    }

    [Fact]
    public void Main_thread_work_runs_after_the_fixed_hooks_in_the_order_queued()
    {
        // Reading Journal also creates the list for this flow when there is none, so a thread
        // started from here afterwards inherits the same list.
        Probe.Journal.Clear();
        using var host = new HeadlessHost(_ => new SceneObject("a").AddComponent<Probe>(p => p.Label = "a"), Time.FixedDeltaTime);
        var worker = new Thread(() =>
        {
            MainThread.Enqueue(() => Probe.Journal.Add("work:1"));
            MainThread.Enqueue(() => Probe.Journal.Add("work:2"));
        });
        worker.Start();
        // Waiting for the worker ensures both items are queued before the frame that should run
        // them.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        host.RunFrame();
        Assert.Equal(["a:created", "a:start", "a:fixed", "work:1", "work:2", "a:update", "a:late", "a:gui"], Probe.Journal);
    }

    [Fact]
    public void Fixed_steps_follow_the_elapsed_game_time()
    {
        Probe.Journal.Clear();
        // Each frame owes two and a half steps, so the remainder has to carry over; dropping it
        // would give 2 a frame and 8 in all.
        using var host = new HeadlessHost(_ => new SceneObject("a").AddComponent<Probe>(p => p.Label = "a"), 0.05f);
        host.RunFrames(4); // 0.2 s of game time: ten steps of 0.02 s
        Assert.Equal(10, Probe.Journal.Count(e => e == "a:fixed"));
        Assert.Equal(4, Probe.Journal.Count(e => e == "a:update"));
    }

    [Fact]
    public void Components_created_by_a_first_frame_hook_start_in_the_same_frame()
    {
        Probe.Journal.Clear();
        using var host = new HeadlessHost(_ => new SceneObject("spawner").AddComponent<Spawner>(), Time.FixedDeltaTime);
        host.RunFrame();
        Assert.Equal(["spawned:created", "spawned:start", "spawned:fixed", "spawned:update", "spawned:late", "spawned:gui"], Probe.Journal);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Runs while the first frame is handing out Start, so the new probe must still get its own
        /// Start and the rest of that frame's hooks.
        /// </summary>
        protected override void Start() => new SceneObject("spawned").AddComponent<Probe>(p => p.Label = "spawned");
    }

    [Fact]
    public void A_fault_in_one_component_is_logged_and_the_others_run()
    {
        Probe.Journal.Clear();
        using var host = new HeadlessHost(_ =>
        {
            // Placed ahead of "a" in the tree, so its exception comes first; if it ended the walk,
            // a:update would be missing.
            new SceneObject("bad").AddComponent<Faulty>();
            new SceneObject("a").AddComponent<Probe>(p => p.Label = "a");
        }, Time.FixedDeltaTime);
        host.RunFrame();
        Assert.Contains("a:update", Probe.Journal);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Faulty", StringComparison.Ordinal));
    }

    private sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void Loading_an_index_outside_the_build_list_is_an_error_line_and_changes_nothing()
    {
        // The build list has one scene, so 0 is its only valid index. A frame is run after the
        // request so that a delayed load would show too.
        using var host = new HeadlessHost([SceneWithProbe("A", "a")]);
        SceneManager.LoadScene(3);
        host.RunFrame();
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("build index 3", StringComparison.Ordinal));
    }
}
