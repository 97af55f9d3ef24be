using Kelvora.Bench;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Bench;

/// <summary>
/// Frame cost of 10,000 objects with one per-frame component each, beside a plain loop that does
/// the same work on the same data without the engine: the same 10,000 components, each called
/// once, reading the frame time as the hook does. Also the bytes a frame allocates.
/// </summary>
internal static class FrameCostBenchmark
{
    private const int Objects = 10_000;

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
        }
    }
}
