/*
 * Checks that static entry points such as Log, MainThread, Resources and GameRandom act on the
 * runtime the calling thread belongs to. One test runs two runtimes on two threads, held in step
 * by a Barrier so that they overlap, and gathers what each saw into a Seen record for the test
 * thread to compare. The other starts a thread without the creating thread's execution context and
 * checks that its log line and queued work stay out of the runtime.
 */
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Core;

public class RuntimeIsolationTests
{
    /// <summary>
    /// Carries one runtime's observations out of its thread, so the comparisons can run on the test
    /// thread after both have ended.
    /// </summary>
    private sealed record Seen(EngineRuntime Runtime, List<string> Ran, string[] LogLines, int[] Draws, bool FoundOwnAsset, bool FoundOtherAsset);

    /// <summary>
    /// Two runtimes, each created and stepped on its own thread, in lock step: what one queues, logs, draws and
    /// registers (from its main thread and from a worker it starts) stays its own.
    /// </summary>
    [Fact]
    public void Two_runtimes_on_their_own_threads_keep_their_own_queues_logs_random_sources_and_resources()
    {
        using var inStep = new Barrier(2);
        var seen = new Seen[2];
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(index => new Thread(() =>
        {
            try
            {
                seen[index] = RunOne(index, inStep);
            }
            catch (Exception exception)
            {
                // An exception escaping a thread would end the process, so it is stored for the
                // test thread. Leaving the barrier lets the other runtime go on instead of waiting
                // until its timeout.
                failures[index] = exception;
                inStep.RemoveParticipant();
            }
        })).ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "a runtime's thread did not finish");
        // Checked before the results, because a thread that failed leaves its slot in seen null.
        Assert.All(failures, Assert.Null);

        Assert.NotSame(seen[0].Runtime, seen[1].Runtime);
        for (var index = 0; index < 2; index++)
        {
            Assert.Equal([$"main {index}", $"worker {index}"], seen[index].Ran);
            Assert.Equal([$"logged by {index}", $"logged by worker {index}"], seen[index].LogLines);
            Assert.Equal(Draws(seed: 100 + index), seen[index].Draws);
            Assert.True(seen[index].FoundOwnAsset);
            Assert.False(seen[index].FoundOtherAsset);
        }
    }

    private static Seen RunOne(int index, Barrier inStep)
    {
        using var host = new HeadlessHost(_ => { });
        var ran = new List<string>();
        // Nothing is registered, logged or queued until both runtimes exist, so a store they
        // shared would mix their entries.
        InStep(inStep, "both runtimes created");

        GameRandom.Source = new SystemRandomSource(100 + index);
        Resources.Register($"asset {index}", new object());
        Log.Info($"logged by {index}");
        MainThread.Enqueue(() => ran.Add($"main {index}"));
        // A thread started by a runtime's thread works for that runtime, as a session's threads do.
        var worker = new Thread(() =>
        {
            Log.Info($"logged by worker {index}");
            MainThread.Enqueue(() => ran.Add($"worker {index}"));
        });
        worker.Start();
        // Joining here fixes the order: the worker's log line and queued item come after the main
        // thread's.
        Finish(worker);
        InStep(inStep, "both runtimes given their work");

        host.RunFrames(3);
        var draws = Enumerable.Range(0, 5).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        InStep(inStep, "both runtimes stepped");

        // The result is put together before the host is disposed on return. Since index is 0 or 1,
        // 1 - index names the other runtime's asset.
        return new Seen(EngineRuntime.Current, ran, [.. host.Runtime.Log.Entries.Select(e => e.Message)], draws,
            Resources.TryLoad<object>($"asset {index}", out _), Resources.TryLoad<object>($"asset {1 - index}", out _));
    }

    private static void InStep(Barrier inStep, string step)
    {
        if (!inStep.SignalAndWait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"The other runtime's thread never reached \"{step}\".");
    }

    private static void Finish(Thread thread)
    {
        if (!thread.Join(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("A worker thread did not finish.");
    }

    /// <summary>
    /// Replays a seed on a source of its own. A runtime's draws match only if nothing else drew
    /// from its source in between.
    /// </summary>
    private static int[] Draws(int seed)
    {
        var source = new SystemRandomSource(seed);
        return [.. Enumerable.Range(0, 5).Select(_ => source.Range(0, 1000))];
    }

    [Fact]
    public void A_thread_that_works_for_no_runtime_logs_and_queues_into_the_process_not_into_a_runtime()
    {
        using var host = new HeadlessHost(_ => { });
        // The unique text keeps entries from other tests in the process from matching.
        var message = $"no runtime here {Guid.NewGuid()}";
        var ranInRuntime = false;
        var keptByProcess = false;
        // Started without the creating thread's context, like a thread the program started before its window opened.
        using (ExecutionContext.SuppressFlow())
        {
            var bystander = new Thread(() =>
            {
                Log.Info(message);
                MainThread.Enqueue(() => ranInRuntime = true);
                // Read on the bystander thread itself, because on the test thread Log.Entries
                // would give the runtime's entries.
                keptByProcess = Log.Entries.Any(e => e.Message == message);
            });
            bystander.Start();
            Finish(bystander);
        }
        // Gives the runtime the chance to run the queued action, had it landed in its queue.
        host.RunFrames(2);

        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Message == message);
        Assert.False(ranInRuntime);
        Assert.True(keptByProcess);
    }
}
