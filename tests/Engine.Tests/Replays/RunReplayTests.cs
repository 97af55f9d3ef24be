/*
 * Records a short run to a file and replays it, checking that input, times, random draws and the
 * landing frame of a worker's result repeat, and that unreadable or mismatched recordings are
 * refused. Record steps a Player by hand with scripted input; Replay reads the file into a new
 * Player and lets it run. Both call Prepare first, then create the recorder or replay, and only
 * then load the scene, so the steps made in Prepare stay outside the recording. The static fields
 * of ReplayProbe link the test thread to the worker, and the state digest sums up the probe for
 * comparison.
 */
using System.Text.Json.Nodes;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Replays;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Replays;

/// <summary>
/// A small game recorded and replayed: it walks on a held key, draws random numbers on a pressed
/// key, and starts work on a worker in its third frame whose result it notes the frame of.
/// </summary>
public sealed class RunReplayTests : IDisposable
{
    /// <summary>
    /// Header spells the same name out in its JSON text, so a change here has to be made there too.
    /// </summary>
    private const string SceneName = "Play";
    /// <summary>
    /// The test framework creates an instance for each test, so fixed file names such as run.kvr do
    /// not collide between tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-replay-tests-").FullName;

    private sealed class ReplayProbe : Behaviour
    {
        /// <summary>
        /// Static because the scene's factory creates the probe, while the test has to set up the
        /// semaphore before that happens.
        /// </summary>
        public static SemaphoreSlim WorkerGo = new(0);
        /// <summary>
        /// Written by the worker and polled by the test thread in Record, hence volatile.
        /// </summary>
        public static volatile bool Posted;
        public float Walked;
        public int Draws;
        public int Frames;
        /// <summary>
        /// Stays -1 until the result has run, and goes into the digest either way.
        /// </summary>
        public int LandedAt = -1;

        protected override void Update()
        {
            Frames++;
            if (Input.GetKey(Key.RightArrow)) Walked += Time.DeltaTime;
            // Multiplying by 31 makes the order of the draws count: 5 then 7 gives 5 * 31 + 7 =
            // 162, while 7 then 5 gives 222.
            if (Input.GetKeyDown(Key.Space)) Draws = Draws * 31 + SharedRandom.Next(0, 1000);
            // Equality, not a minimum, so the job starts only once per probe.
            if (Frames != 3) return;
            var results = MainThread.StartResults("job");
            // Copied before the task starts, so a worker left waiting by an earlier run keeps to
            // its own semaphore and cannot take a release meant for a later run.
            var go = WorkerGo;
            Task.Run(() =>
            {
                go.Wait();
                // The result runs before this frame's update: the scene's frame is one more than the updates so far.
                results.Post(() => LandedAt = Frames + 1);
                // Set after the post, so whoever sees it true knows the result has already been
                // handed over.
                Posted = true;
            });
        }
    }

    /// <summary>
    /// Looked up on each use, since every recording or replay loads the scene again and gets
    /// another probe.
    /// </summary>
    private static ReplayProbe TheProbe => SceneObject.Find("ReplayProbe")!.GetComponent<ReplayProbe>()!;

    /// <summary>
    /// Needs a current Player. Record steps 2 frames beforehand and Replay 5, so a replay that
    /// relied on the player's own frame count instead of frames since the start would fail.
    /// </summary>
    private static void Prepare(int framesBefore, IInputSource? liveInput)
    {
        SceneManager.Register(SceneName, s => new SceneObject("ReplayProbe", s).AddComponent<ReplayProbe>());
        Input.Source = liveInput;
        for (int i = 0; i < framesBefore; i++) Player.Current!.Step();
        StateDigest.Provide(w =>
        {
            // Runs when a digest is computed, not when it is registered; at registration the scene
            // is not loaded yet and there is no probe to find.
            var probe = TheProbe;
            w.Add("walked", probe.Walked);
            w.Add("draws", probe.Draws);
            w.Add("landed", probe.LandedAt);
        });
    }

    /// <summary>Records 12 frames: right arrow held in frames 2 to 6, space pressed in 4 and 9, the worker let go in frame 5 (so its result runs in 6 or later).</summary>
    private (string Path, string Digest, int LandedAt) Record(float? fixedStep = 0.05f)
    {
        string path = Path.Combine(_folder, "run.kvr");
        var player = new Player(fixedStep);
        var input = new ScriptedInput();
        ReplayProbe.WorkerGo = new SemaphoreSlim(0);
        ReplayProbe.Posted = false;
        Prepare(framesBefore: 2, input);
        var recorder = new RunRecorder(player, path, SceneName);
        SceneManager.LoadScene(SceneName);
        for (int frame = 1; frame <= 12; frame++)
        {
            // Input changes come before the step so that this frame sees them. Held through frames
            // 2 to 6, the key gives five steps of 0.05, about 0.25 walked.
            if (frame == 2) input.Press(Key.RightArrow);
            if (frame == 7) input.Release(Key.RightArrow);
            if (frame is 4 or 9) input.Tap(Key.Space);
            if (frame == 5) ReplayProbe.WorkerGo.Release();
            player.Step();
            // Give the worker time to post before the next frame begins, as a slow frame would.
            if (frame == 5) SpinWait.SpinUntil(() => ReplayProbe.Posted, 2000);
        }
        string digest = StateDigest.Compute()!;
        recorder.Finish(digest);
        return (path, digest, TheProbe.LandedAt);
    }

    /// <summary>
    /// The callback runs after the scene is loaded and before the first frame, on the calling
    /// thread, so anything meant to happen during the run must be scheduled from it. The failure is
    /// null when the replay matched.
    /// </summary>
    private (RunReplay Replay, ReplayException? Failure) Replay(string path, Action? whileRunning = null, TimeSpan? timeout = null)
    {
        // No fixed step is given, so the recorded frame times have to come from the file.
        var player = new Player();
        // Live input that the replay must ignore.
        var live = new ScriptedInput();
        live.Press(Key.RightArrow);
        live.Press(Key.Space);
        ReplayProbe.WorkerGo = new SemaphoreSlim(0);
        Prepare(framesBefore: 5, live);
        var replay = new RunReplay(player, Recording.Read(path)) { ResultTimeout = timeout ?? TimeSpan.FromSeconds(20) };
        SceneManager.LoadScene(SceneName);
        whileRunning?.Invoke();
        // The limit only stops a runaway replay; a good one ends by itself after its 12 recorded
        // frames.
        player.Run(maxFrames: 100);
        return (replay, replay.Finish(StateDigest.Compute()));
    }

    [Fact]
    public void A_replay_gives_the_recorded_input_times_and_draws_and_runs_a_result_in_its_recorded_frame_whether_it_comes_early_or_late()
    {
        var (path, digest, landedAt) = Record();
        Assert.True(landedAt >= 6, $"the worker's result ran in frame {landedAt}");

        // Early: the worker is let go at once, so its result is there frames before it is due.
        var (early, failure) = Replay(path, () => ReplayProbe.WorkerGo.Release());
        Assert.Null(failure);
        Assert.Equal(12, early.Frame);
        Assert.Equal(landedAt, TheProbe.LandedAt);
        Assert.Equal(digest, StateDigest.Compute());

        // Late: the frame it is due in waits for it.
        var (late, lateFailure) = Replay(path, () => Task.Delay(300).ContinueWith(_ => ReplayProbe.WorkerGo.Release()));
        // The delay of 300 ms stays far below the 20 seconds that Replay allows a missing result
        // by default.
        Assert.Null(lateFailure);
        Assert.Equal(landedAt, TheProbe.LandedAt);
        Assert.Equal(digest, StateDigest.Compute());
        Assert.True(late.Completed);
    }

    [Fact]
    public void A_recorded_result_that_never_comes_stops_the_replay_naming_it_and_its_frame()
    {
        var (path, _, landedAt) = Record();
        // Nothing releases the worker here, so the short timeout decides how long the due frame
        // waits.
        var (replay, failure) = Replay(path, timeout: TimeSpan.FromMilliseconds(200));
        Assert.NotNull(failure);
        Assert.Equal(ReplayFailure.Diverged, failure.Failure);
        Assert.Contains($"frame {landedAt} waits for the result 'job 1.1'", failure.Message);
        // Counted from the start of the recording, without the five frames stepped in Prepare.
        Assert.Equal(landedAt, replay.Frame);
    }

    [Fact]
    public void A_replay_whose_state_ends_otherwise_than_recorded_says_so()
    {
        var (path, _, _) = Record();
        // Another seed: the same presses draw other numbers.
        EditHeader(path, header => header["seed"] = header["seed"]!.GetValue<int>() + 1);
        // The worker is released so that the run reaches its end; otherwise the missing result
        // would be reported before the digests are compared.
        var (_, failure) = Replay(path, () => ReplayProbe.WorkerGo.Release());
        Assert.NotNull(failure);
        Assert.Equal(ReplayFailure.Diverged, failure.Failure);
        Assert.Contains("the state digest differs from the recording's", failure.Message);
    }

    /// <summary>
    /// A recording is one JSON object per line with the header first, so only that line is parsed
    /// and the frame lines go back as they were.
    /// </summary>
    private static void EditHeader(string path, Action<JsonObject> edit)
    {
        var lines = File.ReadAllLines(path);
        var header = JsonNode.Parse(lines[0])!.AsObject();
        edit(header);
        lines[0] = header.ToJsonString();
        File.WriteAllLines(path, lines);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "", "is damaged: line 1" },
        { "{\"format\":\"something else\",\"version\":1}", "is not a recording" },
        { "{\"format\":\"kelvora.replay\",\"version\":2}", "format version 2, newer than this client reads (1)" },
        { "HEADER\n{\"f\":2,\"keys\":[\"NoSuchKey\"]}\n{\"end\":2}", "line 2: \"keys\" cannot be read: no key is named 'NoSuchKey'" },
        { "HEADER\n{\"f\":3}\n{\"f\":2}", "line 3: frame 2 comes after frame 3" },
        { "HEADER\n{\"end\":2}\n{\"f\":3}", "line 3: a line follows the end" },
        { "HEADER\n{\"f\":1,\"screen\":[0,720,96]}", "line 2: screen 0x720" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_recording_that_cannot_be_read_is_refused_naming_the_line(string text, string expected)
    {
        string path = Path.Combine(_folder, "bad.kvr");
        File.WriteAllText(path, text.Replace("HEADER", Header()));
        var e = Assert.Throws<ReplayException>(() => Recording.Read(path));
        // Refused marks a recording turned down before it plays, Diverged one that stops matching
        // while or after it plays.
        Assert.Equal(ReplayFailure.Refused, e.Failure);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_recording_cut_off_mid_line_replays_the_frames_before_the_cut()
    {
        string path = Path.Combine(_folder, "cut.kvr");
        File.WriteAllText(path, Header() + "\n{\"f\":1,\"dt\":0.5,\"keys\":[\"A\"]}\n{\"f\":4,\"dt\":0.25}\n{\"f\":5,\"dt\":0.");
        var recording = Recording.Read(path);
        Assert.False(recording.Ended);
        // The number of the last complete frame, not the count of lines: frames 1 and 4 are
        // readable, and the broken line for frame 5 is dropped.
        Assert.Equal(4, recording.FrameCount);
        Assert.Null(recording.Digest);
    }

    [Fact]
    public void A_recording_made_with_other_content_is_refused_when_its_scene_loads_and_the_scene_never_starts()
    {
        var (path, _, _) = Record();
        EditHeader(path, header => header["content"] = new JsonArray(new JsonObject { ["catalogue"] = "catalog_other", ["hash"] = "00aa" }));
        var (replay, failure) = Replay(path);
        Assert.NotNull(failure);
        Assert.Equal(ReplayFailure.Refused, failure.Failure);
        Assert.Contains("made with other content (catalog_other 00aa) than this client loaded (no catalogue)", failure.Message);
        Assert.False(replay.Started);
        // The probe exists, so the scene's objects were made, but none of its updates ran.
        Assert.Equal(0, TheProbe.Frames);
    }

    [Fact]
    public void A_replay_puts_the_recorded_start_file_in_place_keeps_an_equal_one_and_refuses_another()
    {
        string save = Path.Combine(_folder, "data", "game.save");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "recorded save");
        string path = Path.Combine(_folder, "run.kvr");
        var player = new Player(0.05f);
        Prepare(0, null);
        var recorder = new RunRecorder(player, path, SceneName);
        SceneManager.LoadScene(SceneName);
        player.Step();
        StartFiles.Keep(save);
        player.Step();
        recorder.Finish(null);

        // A missing file is written from the recording, an equal one is accepted, and a different
        // one is refused and keeps its text, so a player's own save is not overwritten.
        foreach (var (before, refused) in new (string?, bool)[] { (null, false), ("recorded save", false), ("another save", true) })
        {
            if (before == null) File.Delete(save);
            else File.WriteAllText(save, before);
            var replayer = new Player();
            Prepare(0, null);
            var replay = new RunReplay(replayer, Recording.Read(path));
            SceneManager.LoadScene(SceneName);
            replayer.Step();
            // Called after one step, at the same point as in the recorded run.
            StartFiles.Keep(save);
            Assert.Equal(refused, replay.Failure is { Failure: ReplayFailure.Refused });
            Assert.Equal(before ?? "recorded save", File.ReadAllText(save));
        }
    }

    private static string Header() =>
        "{\"format\":\"kelvora.replay\",\"version\":1,\"scene\":\"Play\",\"content\":[],\"frame\":3,\"time\":0.5,\"seed\":7," +
        "\"screen\":[1280,720,96],\"input\":{\"keys\":[]}}";

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
