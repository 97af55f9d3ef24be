using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Bench;

/// <summary>
/// Frame cost of 10,000 objects with one per-frame component each, beside a plain loop that does
/// the same work on the same data without the engine.
/// </summary>
internal static class FrameCostBenchmark
{
    private const int Objects = 10_000;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime * 90f;
    }

    private sealed class PlainSpinner
    {
        public float Angle;
        public void Tick(float dt) => Angle += dt * 90f;
    }

    internal static void Run()
    {
        var player = new Player(1f / 60f);
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        var plain = new PlainSpinner[Objects];
        for (int i = 0; i < Objects; i++) plain[i] = new PlainSpinner();

        var loop = Harness.Measure("plain loop over 10,000 objects", () =>
        {
            foreach (var p in plain) p.Tick(1f / 60f);
        });
        var frame = Harness.Measure("engine frame, 10,000 per-frame components", player.Step);
        Harness.Compare(frame, loop);
    }
}
