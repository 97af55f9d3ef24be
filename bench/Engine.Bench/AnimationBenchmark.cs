/*
 * Gives each object a looping clip, then times player.Step beside two delegates that write the
 * same curves straight to the same transforms. The curves and the transforms are shared by all
 * three, and the delegates also advance one captured time variable. No measurement relies on the
 * values an earlier one left, since each overwrites position x and scale y. The hand-written run
 * is the baseline of both comparisons in a round.
 */
using System.Numerics;
using System.Reflection;
using Kelvora.Bench;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Bench;

/// <summary>
/// Frame cost of 2,000 animation players each driving two curves (position x and scale y),
/// beside hand-written code that evaluates the same curves and sets the same values, and beside
/// setting them through reflection.
/// </summary>
internal static class AnimationBenchmark
{
    /// <summary>
    /// The measurement names and report lines spell out 2,000, so they must change together with
    /// this value.
    /// </summary>
    private const int Objects = 2_000;

    internal static void Run(int rounds)
    {
        var player = new Player(1f / 60f);
        var move = AnimationCurve.EaseInOut(0, 0, 1, 10);
        var grow = AnimationCurve.Linear(0, 1, 1, 2);
        var transforms = new Transform[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var obj = new SceneObject("o" + i);
            var animation = obj.AddComponent<AnimationPlayer>();
            // Each object gets its own clip, but all clips share the two curve objects.
            animation.AddClip(new AnimationClip("bob", 1f, AnimationWrapMode.Loop)
                .Bind("", "Transform", "LocalPosition.X", move)
                .Bind("", "Transform", "LocalScale.Y", grow));
            animation.Play("bob");
            transforms[i] = obj.Transform;
        }
        // One step runs before any measurement, so work done only on the first frame stays out of
        // the figures.
        player.Step();

        float time = 0f;
        Action directRun = () =>
        {
            // Wraps at one second like the looping clip: from 0.99 the next value is about 0.007,
            // so the curves are evaluated within their 0 to 1 range.
            time = (time + 1f / 60f) % 1f;
            foreach (var t in transforms)
            {
                // LocalPosition is a property of a struct type, so its X cannot be set in place.
                // Copying, changing and writing back also keeps Y and Z.
                var p = t.LocalPosition;
                p.X = move.Evaluate(time);
                t.LocalPosition = p;
                var s = t.LocalScale;
                s.Y = grow.Evaluate(time);
                t.LocalScale = s;
            }
        };
        // The properties are looked up once, outside the delegate, so the measurement holds only
        // the reflected reads and writes.
        var position = typeof(Transform).GetProperty(nameof(Transform.LocalPosition))!;
        var scale = typeof(Transform).GetProperty(nameof(Transform.LocalScale))!;
        Action reflectedRun = () =>
        {
            time = (time + 1f / 60f) % 1f;
            foreach (var t in transforms)
            {
                // GetValue returns the vector boxed and SetValue boxes it again, which makes four
                // boxes per object and 8,000 per run.
                var p = (Vector3)position.GetValue(t)!;
                p.X = move.Evaluate(time);
                position.SetValue(t, p);
                var s = (Vector3)scale.GetValue(t)!;
                s.Y = grow.Evaluate(time);
                scale.SetValue(t, s);
            }
        };
        for (int round = 0; round < rounds; round++)
        {
            var reflected = Harness.Measure("reflection curve updates, 2,000 objects", reflectedRun);
            var frame = Harness.Measure("engine frame, 2,000 animation players", player.Step);
            var direct = Harness.Measure("hand-written curve updates, 2,000 objects", directRun);
            Harness.Compare(frame, direct);
            Harness.Compare(reflected, direct);
            Report.Slower("frame of 2,000 animation players vs hand-written curve updates", "Engine.Bench", frame.Seconds, direct.Seconds, Goal.None);
            Report.Slower("curve updates through reflection vs hand-written, 2,000 objects", "Engine.Bench", reflected.Seconds, direct.Seconds, Goal.None);
        }
    }
}
