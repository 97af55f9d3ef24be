using System.Numerics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace GameLogic;

/// <summary>Moves a widget round a circle about where it started, as a small sign of life.</summary>
public sealed class Orbit : Behaviour
{
    /// <summary>Radius of the circle in canvas units.</summary>
    public float Radius = 22f;

    /// <summary>Seconds per turn; negative turns clockwise.</summary>
    public float Period = 1.8f;

    /// <summary>Where on the circle the widget starts, 0 to 1 of a turn.</summary>
    public float Phase;

    private Vector2 _centre;
    private RectTransform? _rect;

    protected override void Start()
    {
        _rect = SceneObject.GetComponent<RectTransform>();
        if (_rect != null) _centre = _rect.AnchoredPosition;
        else Log.Warning($"{SceneObject.Name}: Orbit needs a RectTransform and stays still");
    }

    protected override void Update()
    {
        if (_rect == null || Period == 0) return;
        float angle = (Time.TimeSinceStart / Period + Phase) * MathF.Tau;
        _rect.AnchoredPosition = _centre + Radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
