using Kelvora.Bench;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Bench;

/// <summary>
/// Frame cost of 10,000 objects with one per-frame component each, beside a plain loop that does
/// the same work on the same data without the engine: the same 10,000 components, each called
/// once, reading the frame time as the hook does; and beside the same loop making one virtual call
/// per component, as a hook is one. Also the bytes a frame allocates, and what reading engine
/// state through the current player costs beside reading a plain static.
/// </summary>
internal static class FrameCostBenchmark
{
    private const int Objects = 10_000;

    // What Time.DeltaTime was before the state moved into the player: a plain static.
    private static float _plainDeltaTime = 1f / 60f;

    private abstract class Spinning : Behaviour
    {
        public abstract void SpinVirtually();
    }

    private sealed class Spinner : Spinning
    {
        public float Angle;

        public void Spin() => Angle += Time.DeltaTime * 90f;

        // Not inlined, so that the loop makes a real call per component even where the JIT devirtualises it.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public override void SpinVirtually() => Spin();

        protected override void Update() => Spin();
    }

    internal static void Run(int rounds)
    {
        var player = new Player(1f / 60f);
        var spinners = new Spinner[Objects];
        for (int i = 0; i < Objects; i++) spinners[i] = new SceneObject("o" + i).AddComponent<Spinner>();
        // Read through the abstract type, so that each call is a virtual one.
        Spinning[] spinning = spinners;
        player.Step();

        for (int round = 0; round < rounds; round++)
        {
            var loop = Harness.Measure("plain loop over the 10,000 components", () =>
            {
                foreach (var s in spinners) s.Spin();
            });
            var virtualLoop = Harness.Measure("loop with one virtual call per component", () =>
            {
                foreach (var s in spinning) s.SpinVirtually();
            });
            var frame = Harness.Measure("engine frame, 10,000 per-frame components", player.Step);
            Harness.Compare(frame, loop);
            Report.Slower("frame of 10,000 per-frame components vs a plain loop over the same work", "Engine.Bench", frame.Seconds, loop.Seconds, Goal.Max(2.5, "<= 2.5 x"), "us");
            Report.Slower("frame of 10,000 per-frame components vs a loop with one virtual call per component", "Engine.Bench", frame.Seconds, virtualLoop.Seconds, Goal.Max(1.3, "<= 1.3 x"), "us");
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
