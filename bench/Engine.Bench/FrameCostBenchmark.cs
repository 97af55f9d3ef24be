using Kelvora.Bench;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Bench;

/// <summary>
/// Frame cost of 10,000 objects with one per-frame component each, beside a plain loop that does
/// the same work on the same data without the engine: the same 10,000 components, each called
/// once, reading the frame time as the hook does. Also the bytes a frame allocates, and what
/// reading engine state through the current player costs beside reading a plain static.
/// </summary>
internal static class FrameCostBenchmark
{
    private const int Objects = 10_000;

    // What Time.DeltaTime was before the state moved into the player: a plain static.
    private static float _plainDeltaTime = 1f / 60f;

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        public void Spin() => Angle += Time.DeltaTime * 90f;

        protected override void Update() => Spin();
    }

    internal static void Run(int rounds)
    {
        var player = new Player(1f / 60f);
        var spinners = new Spinner[Objects];
        for (int i = 0; i < Objects; i++) spinners[i] = new SceneObject("o" + i).AddComponent<Spinner>();
        player.Step();

        for (int round = 0; round < rounds; round++)
        {
            var loop = Harness.Measure("plain loop over the 10,000 components", () =>
            {
                foreach (var s in spinners) s.Spin();
            });
            var frame = Harness.Measure("engine frame, 10,000 per-frame components", player.Step);
            Harness.Compare(frame, loop);
            Report.Slower("frame of 10,000 per-frame components vs a plain loop over the same work", "Engine.Bench", frame.Seconds, loop.Seconds, Goal.Max(3, "<= 3 x"), "us");
            Report.Value("bytes allocated per frame, 10,000 per-frame components", "Engine.Bench", frame.BytesPerRun, "B", Goal.Max(0, "0 B"));

            float sum = 0;
            var plain = Harness.Measure("10,000 reads of a plain static", () =>
            {
                for (int i = 0; i < Objects; i++) sum += _plainDeltaTime;
            });
            var throughPlayer = Harness.Measure("10,000 reads of Time.DeltaTime", () =>
            {
                for (int i = 0; i < Objects; i++) sum += Time.DeltaTime;
            });
            Harness.Compare(throughPlayer, plain);
            Report.Slower("10,000 reads of Time.DeltaTime (through the current player) vs of a plain static", "Engine.Bench", throughPlayer.Seconds, plain.Seconds, Goal.None, "us");
            GC.KeepAlive(sum);
        }
    }
}
