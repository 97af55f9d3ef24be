using System.Globalization;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Bridges;

/// <summary>
/// On creation, makes the canvas scaler of its object match the width on screens narrower than
/// the reference resolution and the height on all others (see <see cref="ScreenFit.MatchWidthOrHeight"/>).
/// </summary>
public sealed class AotCanvasScalerMatchReso : Behaviour
{
    /// <inheritdoc/>
    protected override void OnCreated() => MatchReso();

    private void MatchReso()
    {
        CanvasScaler scaler = SceneObject.GetComponent<CanvasScaler>()
            ?? throw new InvalidOperationException($"{nameof(AotCanvasScalerMatchReso)} on \"{SceneObject.Name}\": the object has no {nameof(CanvasScaler)}");
        var reference = scaler.ReferenceResolution;
        Log.Debug(Invariant($"AotCanvasScalerMatchReso Screen: {Screen.Width},{Screen.Height}"));
        Log.Debug(Invariant($"AotCanvasScalerMatchReso scaler: {reference.X},{reference.Y}"));
        scaler.MatchWidthOrHeight = ScreenFit.MatchWidthOrHeight(Screen.Width, Screen.Height, reference.X, reference.Y);
        Log.Debug(Invariant($"scaler.matchWidthOrHeight {scaler.MatchWidthOrHeight}"));
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
