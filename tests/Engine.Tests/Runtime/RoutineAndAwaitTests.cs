/*
 * Checks the ways of spreading work over frames: routines driven by enumerators, delayed
 * invocation by name, and async methods awaiting Frames. Each test starts work on a fresh Player,
 * steps it a known number of frames or until a task completes, and compares the recorded frame
 * numbers or counts. Failures are observed through Log.MessageReceived, which is static, so each
 * handler is removed again in a finally block.
 */
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Runtime;

public class RoutineAndAwaitTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Seen = new();
        public int Calls;
        /// <summary>
        /// Called only by name through Invoke, so renaming it breaks the delayed invocation test
        /// although the compiler sees no use.
        /// </summary>
        private void Ping() => Calls++;
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_conditions_and_nested_routines()
    {
        var player = new Player(0.25f);
        var host = new SceneObject("h").AddComponent<Host>();
        bool flag = false;
        System.Collections.IEnumerator Inner()
        {
            host.Seen.Add($"inner@{Time.FrameCount}");
            yield return null;
            host.Seen.Add($"inner-end@{Time.FrameCount}");
        }
        System.Collections.IEnumerator Body()
        {
            host.Seen.Add($"begin@{Time.FrameCount}");
            yield return null;
            host.Seen.Add($"frame@{Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            host.Seen.Add($"seconds@{Time.FrameCount}");
            yield return new WaitUntil(() => flag);
            host.Seen.Add($"until@{Time.FrameCount}");
            yield return Inner();
            host.Seen.Add($"end@{Time.FrameCount}");
        }
        // The body runs up to its first yield inside this call, which is why "begin" carries frame
        // 0.
        var routine = host.StartRoutine(Body());
        player.RunFrames(4);
        flag = true;
        player.RunFrames(4);
        Assert.True(routine.IsDone);
        // At 0.25 s a frame, the 0.5 s wait begun in frame 1 ends in frame 3. The flag is set
        // after frame 4, so the condition holds in frame 5. The nested routine starts in that same
        // frame, and its end in frame 6 resumes the outer one without another frame's delay.
        Assert.Equal(new[] { "begin@0", "frame@1", "seconds@3", "until@5", "inner@5", "inner-end@6", "end@6" }, host.Seen);
    }

    [Fact]
    public void Routines_stop_singly_all_at_once_and_with_their_behaviour()
    {
        var player = new Player(0.1f);
        var host = new SceneObject("h").AddComponent<Host>();
        int ticks = 0;
        System.Collections.IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var a = host.StartRoutine(Tick());
        player.Step();
        host.StopRoutine(a);
        player.Step();
        // One tick comes from the start and one from the first step; the step after the stop adds
        // none.
        Assert.Equal(2, ticks);
        host.StartRoutine(Tick());
        host.StartRoutine(Tick());
        host.StopAllRoutines();
        player.Step();
        // The two starts tick once each at once, taking the count from 2 to 4, and both are
        // stopped before they can resume.
        Assert.Equal(4, ticks);
        host.StartRoutine(Tick());
        SceneObject.DestroyImmediate(host.SceneObject);
        player.RunFrames(2);
        // The start itself makes the fifth tick. Destroying the owner ends the routine, so two
        // more frames add nothing.
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Delayed_invocation_by_name_runs_after_the_delay_and_unknown_names_log_an_error()
    {
        var player = new Player(0.1f);
        var host = new SceneObject("h").AddComponent<Host>();
        host.Invoke("Ping", 0.3f);
        // Two frames of 0.1 s fall short of the 0.3 s delay, and the third reaches it.
        player.RunFrames(2);
        Assert.Equal(0, host.Calls);
        player.Step();
        Assert.Equal(1, host.Calls);
        var errors = new List<string>();
        Action<string, string, LogKind> watch = (t, _, k) => { if (k == LogKind.Error) errors.Add(t); };
        Log.MessageReceived += watch;
        // The handler is removed before any further step, so the error for an unknown name must be
        // logged during the Invoke call.
        try { host.Invoke("Nope", 0); }
        finally { Log.MessageReceived -= watch; }
        Assert.Contains(errors, e => e.Contains("Nope"));
    }

    [Fact]
    public void Awaits_resume_on_the_main_thread_in_a_later_frame()
    {
        var player = new Player(0.5f);
        var seen = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        async Task Flow()
        {
            seen.Add($"a@{Time.FrameCount}");
            await Frames.NextFrame();
            seen.Add($"b@{Time.FrameCount}");
            await Frames.Delay(1f);
            seen.Add($"c@{Time.FrameCount}");
            // Leaves the main thread for a pool thread; the next entry records whether the flow
            // came back.
            await Task.Run(() => Thread.Sleep(1));
            seen.Add($"d-main={Environment.CurrentManagedThreadId == mainThread}");
            await Task.CompletedTask;
            int frame = Time.FrameCount;
            // A condition that is already true still costs a frame, unlike the completed task
            // above, which continues without a pause.
            await Frames.WaitUntil(() => true);
            seen.Add($"e-later={Time.FrameCount > frame}");
        }
        var task = Flow();
        // The thread-pool hop takes real time, so step until it is back rather than a fixed count.
        FrameStepper.StepUntil(player, () => task.IsCompleted, () => "the flow, at " + string.Join(",", seen), 10);
        Assert.True(task.IsCompletedSuccessfully, string.Join(",", seen) + task.Exception);
        // At 0.5 s a frame, the one-second delay begun in frame 1 ends in frame 3. The last two
        // entries hold comparisons instead of frame numbers, because the number of frames spent on
        // the thread-pool hop varies.
        Assert.Equal(new[] { "a@0", "b@1", "c@3", "d-main=True", "e-later=True" }, seen);
    }

    [Fact]
    public void Faults_of_detached_tasks_reach_the_log()
    {
        var player = new Player(0.1f);
        var faults = new List<string>();
        Action<string, string, LogKind> watch = (t, _, k) => { if (k == LogKind.Exception) faults.Add(t); };
        Log.MessageReceived += watch;
        try
        {
            async Task Boom() { await Frames.NextFrame(); throw new InvalidOperationException("boom"); }
            Boom().Forget();
            // An async void method returns no task to observe, so its exception has to reach the
            // log by another way than Forget.
            async void BoomVoid() { await Frames.NextFrame(); throw new InvalidOperationException("void boom"); }
            BoomVoid();
            // Both methods throw only after resuming in a later frame, so frames must run while
            // the handler is still attached.
            player.RunFrames(3);
        }
        finally { Log.MessageReceived -= watch; }
        Assert.Contains(faults, f => f.Contains("Unhandled fault") && f.Contains("boom"));
        Assert.Contains(faults, f => f.Contains("void boom"));
    }
}
