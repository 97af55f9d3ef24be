/*
 * Checks the values AnimationCurve gives between and beyond its keys, the index rules for editing
 * keys, and how curves and gradients pass through scene files. Evaluation cases name a curve that
 * a helper builds afresh, while the editing test carries one curve through a chain of changes, so
 * its steps depend on their order. The scene test loads hand-written JSON into a small component,
 * then saves and reloads it to compare both copies.
 */
using System.Text;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.Serialization;

namespace Kelvora.Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the cases pass a name and the curve is built here.
    /// An unknown name throws, so a typing mistake in a case can't pass unnoticed.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "ease" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "linear" => AnimationCurve.Linear(1, 2, 3, 6),
        // Leaves at slope 2 and arrives at slope -2: a hump of 0.5 in the middle.
        "hump" => new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 0, -2, 0)),
        "step" => new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3)),
        "three" => new AnimationCurve(new Keyframe(2, 5), new Keyframe(0, 1), new Keyframe(1, 3)),
        "one" => new AnimationCurve(new Keyframe(4, 7)),
        "none" => new AnimationCurve(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Worked cases: ease at 0.25 gives 0.1875 − 0.03125 = 0.15625; linear rises by 2 per unit from
    /// (1, 2), so 2.5 gives 5. The infinite tangent in step holds 1 right up to the next key, where
    /// the value becomes 3. A single key answers for all times tested, and a curve without keys
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("ease", 0f, 0f)]
    [InlineData("ease", 0.25f, 0.15625f)] // 3t² − 2t³
    [InlineData("ease", 0.5f, 0.5f)]
    [InlineData("ease", 1f, 1f)]
    [InlineData("ease", -3f, 0f)]
    [InlineData("ease", 9f, 1f)]
    [InlineData("linear", 2f, 4f)]
    [InlineData("linear", 2.5f, 5f)]
    [InlineData("linear", 0f, 2f)]
    [InlineData("linear", 5f, 6f)]
    [InlineData("hump", 0.5f, 0.5f)]
    [InlineData("step", 0.999f, 1f)]
    [InlineData("step", 1f, 3f)]
    [InlineData("three", 1f, 3f)]
    [InlineData("three", 1.5f, 4f)] // flat keys: the midpoint is the mean of the two values
    [InlineData("three", 2f, 5f)]
    [InlineData("one", -1f, 7f)]
    [InlineData("one", 10f, 7f)]
    [InlineData("none", 1f, 0f)]
    public void Evaluates_hermite_segments_between_keys_and_clamps_outside(string curve, float time, float expected)
    {
        Assert.Equal(expected, Curve(curve).Evaluate(time), 5);
    }

    [Fact]
    public void Key_edits_keep_time_order_and_refuse_a_second_key_at_the_same_time()
    {
        var curve = new AnimationCurve();
        // AddKey returns the key's index in time order, so 0 goes in front of 2 and 1 lands
        // between them. A time already taken returns -1 and keeps the old value, here 10 and not
        // 99.
        Assert.Equal(0, curve.AddKey(2, 20));
        Assert.Equal(0, curve.AddKey(0, 0));
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal(-1, curve.AddKey(1, 99));
        Assert.Equal(new[] { 0f, 10f, 20f }, curve.Keys.Select(k => k.Value));
        Assert.Equal((3, 0f, 2f, 2f), (curve.Length, curve.FirstKeyTime, curve.LastKeyTime, curve.Duration));

        // Moving the key from time 0 to 3 puts it last, so its index changes from 0 to 2; an index
        // held from before a move may be stale.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 30)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));
        // Time 2 is taken, so the move is refused and the key at time 1 stays where it was.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2, 0)));
        Assert.Equal(new[] { 10f, 20f, 30f }, curve.Keys.Select(k => k.Value));

        curve.RemoveKey(1);
        Assert.Equal(new[] { 1f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 0));
        // Unlike AddKey, which returns -1, the constructor throws when two keys share a time.
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1, 0), new Keyframe(1, 2)));
        Assert.Throws<ArgumentException>(() => AnimationCurve.EaseInOut(1, 0, 1, 1));
    }

    [Fact]
    public void The_keys_array_handed_out_or_in_is_a_copy()
    {
        var source = new[] { new Keyframe(0, 0), new Keyframe(1, 1) };
        var curve = new AnimationCurve(source);
        source[1].Value = 5;
        // Writes into the array the property returned, as the line before wrote into the one
        // passed in; neither may reach the curve.
        curve.Keys[1].Value = 5;
        Assert.Equal(1f, curve.Evaluate(1));
    }

    /// <summary>Holds the kinds of value a scene author stores on a component.</summary>
    public sealed class Tinted : Behaviour
    {
        /// <summary>
        /// The JSON below names these fields and this nested type, so renaming any of them breaks
        /// the load.
        /// </summary>
        public AnimationCurve curve = new();
        public Gradient gradient = new();
    }

    [Fact]
    public void Curves_and_gradients_read_from_a_scene_file_in_any_key_order_evaluate_as_authored()
    {
        _ = new Player(0.1f);
        // Both the curve and the colour keys are listed last key first, so loading has to restore
        // time order. Tangents of 10 match the slope from 0 to 10, which makes the curve a
        // straight line: 0.25 gives 2.5.
        string json = """
        { "format": "kelvora.scene", "version": 1, "name": "S", "objects": [ { "id": 1, "name": "Lamp", "components": [ { "type": "Kelvora.Engine.Tests.Animation.CurveTests+Tinted", "fields": {
          "curve": { "_keys": [ { "Time": 1, "Value": 10, "InTangent": 10, "OutTangent": 10 }, { "Time": 0, "Value": 0, "InTangent": 10, "OutTangent": 10 } ] },
          "gradient": { "_colorKeys": [ { "Color": [0, 0, 1, 1], "Time": 1 }, { "Color": [1, 0, 0, 1], "Time": 0 } ], "_alphaKeys": [ { "Alpha": 1, "Time": 0 } ], "_mode": "Blend" }
        } } ] } ] }
        """;
        var scene = SceneFile.LoadScene(Encoding.UTF8.GetBytes(json), "lamp.scene");
        var tinted = scene.GetRootObjects()[0].GetComponent<Tinted>()!;
        Assert.Equal(2.5f, tinted.curve.Evaluate(0.25f), 5);
        // Halfway from red to blue; the single alpha key applies at times other than its own.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), tinted.gradient.Evaluate(0.5f));

        var copy = SceneFile.LoadScene(SceneFile.SaveScene(scene), "copy.scene").GetRootObjects()[0].GetComponent<Tinted>()!;
        Assert.Equal(tinted.curve.Keys, copy.curve.Keys);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), copy.gradient.Evaluate(0.5f));
    }
}
