using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// A light for sprites without a lighting pipeline: for each receiver it drives it computes a
/// colour from the receiver's distance and its blend mode (<see cref="Calc"/>); the receivers fold
/// the colours of their lights and tint their sprites with the result.
/// </summary>
/// <remarks>
/// Static lights (<see cref="bStaticLight"/>) are computed outside the running game and stored
/// with the scene; dynamic ones follow the light and the receivers while the game runs. A light
/// and its receivers list each other, and both sides repair missing links.
/// </remarks>
public class IsoLight : Behaviour, IMovedTransformHandler
{
    /// <summary>How a light's colour is combined with the colour before it.</summary>
    public enum ApplyType
    {
        /// <summary>Multiplies red, green and blue.</summary>
        Multiply = 0,
        /// <summary>Adds the colour weighted by its alpha, clamped.</summary>
        Positive = 1,
        /// <summary>Subtracts the colour weighted by its alpha, clamped.</summary>
        Negative = 2,
        /// <summary>Blends the colour over by its alpha, clamped.</summary>
        Overlay = 3,
        /// <summary>Replaces the colour.</summary>
        Override = 4,
    }

    /// <summary>Whether the light acts; off, it passes on the colour of the lights before it unchanged.</summary>
    public bool bOnOff = true;
    /// <summary>Static light: its contribution is computed only outside the running game.</summary>
    public bool bStaticLight;
    /// <summary>Order of application on a receiver (ascending).</summary>
    public int UniquePriority;
    /// <summary>How the light's colour combines with the colour of the lights before it on a receiver.</summary>
    public ApplyType type = ApplyType.Multiply;
    /// <summary>Optional range volume for editing; the light computation does not read it.</summary>
    public Collider? customRangeCollider;
    /// <summary>Test for occluders between the light and each receiver.</summary>
    public bool bSimpleShadow;
    /// <summary>Result for an occluded receiver.</summary>
    public Color ShadowColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>Colour by normalised distance; opaque white throughout by default.</summary>
    public Gradient? color = new();
    /// <summary>Maps normalised distance to the gradient position: 3t² − 2t³ by default.</summary>
    public AnimationCurve colorCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    /// <summary>Distance range in world units: x the start, y the end.</summary>
    public Vector2 colorCurveRange = new(0f, 10f);
    /// <summary>Per-axis weights of the distance.</summary>
    public Vector3 AxisWeightForDistance = Vector3.One;
    /// <summary>Also light receivers beyond <see cref="colorCurveRange"/>.y (as at its end).</summary>
    public bool bAffectOverRange = true;
    /// <summary>Receivers this light drives.</summary>
    public List<IsoLightReciver?> targetList = new();
    /// <summary>Set when the application quits, to skip teardown work.</summary>
    public bool bOnApplicationQuit;

    private readonly List<RaycastHit> _hits = new();

    /// <summary>Whether the light is on; writing it makes every receiver recompute.</summary>
    public bool TurnOnOff
    {
        get => bOnOff;
        set
        {
            bOnOff = value;
            UpdateAllReciver();
        }
    }

    /// <summary>The receivers this light drives.</summary>
    public List<IsoLightReciver?> TargetList => targetList;

    /// <summary>Adds <paramref name="reciver"/> to <see cref="targetList"/> when absent, and nothing else.</summary>
    public void AddTarget(IsoLightReciver reciver)
    {
        if (!targetList.Contains(reciver)) targetList.Add(reciver);
    }

    /// <summary>
    /// Makes the isometric sprites of <paramref name="lookupObject"/> (with its active subtree when
    /// <paramref name="bIncludeChild"/>) receivers of this light, and logs the new count.
    /// </summary>
    public void AddTarget(SceneObject? lookupObject, bool bIncludeChild)
    {
        if (lookupObject == null) return;
        foreach (var iso in IsoParts(lookupObject, bIncludeChild))
        {
            var reciver = IsoLightReciverUtility.SetIsoLightReciver(iso.SceneObject, this);
            AddTarget(reciver);
        }
        LogCount("Add");
    }

    /// <summary>Stops lighting the receivers of <paramref name="lookupObject"/> (and its active subtree), and logs the new count.</summary>
    public void RemoveTarget(SceneObject? lookupObject, bool bIncludeChild)
    {
        if (lookupObject == null) return;
        var found = bIncludeChild
            ? lookupObject.GetComponentsInChildren<IsoLightReciver>()
            : lookupObject.GetComponents<IsoLightReciver>();
        foreach (var reciver in found)
        {
            if (reciver.IsDestroyed) continue;
            reciver.RemoveLight(this);
        }
        targetList.RemoveAll(r => r.Alive() == null || found.Contains(r));
        LogCount("Remove");
    }

    /// <summary>Removes <paramref name="reciver"/> from <see cref="targetList"/> only.</summary>
    public void RemoveReciver(IsoLightReciver reciver) => targetList.Remove(reciver);

    /// <summary>
    /// Lights every active isometric sprite of the scenes (the list is rebuilt), and every active
    /// receiver without one (lit but not listed); logs the count.
    /// </summary>
    public void AddTarget_All()
    {
        targetList.Clear();
        // An object with several parts has one receiver: a set keeps it listed once, where a
        // search of the list for every part would grow with the square of the map's size.
        var listed = new HashSet<IsoLightReciver>(ReferenceEqualityComparer.Instance);
        foreach (var iso in SceneObject.FindObjectsOfType<Iso2DBase>())
        {
            var reciver = IsoLightReciverUtility.SetIsoLightReciver(iso.SceneObject, this);
            if (listed.Add(reciver)) targetList.Add(reciver);
        }
        LightReceiversWithoutIsoPart();
        LogCount("All");
    }

    /// <summary>
    /// As <see cref="AddTarget_All()"/> without emptying the list, for isometric sprites on the
    /// layers of <paramref name="layerMask"/> whose object has no listed receiver yet.
    /// </summary>
    public void AddTarget_All(int layerMask)
    {
        foreach (var iso in SceneObject.FindObjectsOfType<Iso2DBase>())
        {
            var obj = iso.SceneObject;
            if ((layerMask & (1 << obj.Layer)) == 0) continue;
            if (targetList.Any(r => r.Alive() is { } listed && listed.SceneObject == obj)) continue;
            AddTarget(IsoLightReciverUtility.SetIsoLightReciver(obj, this));
        }
        LightReceiversWithoutIsoPart();
        LogCount("All");
    }

    /// <summary>Every listed receiver whose object's layer is in <paramref name="layerMask"/> drops this light and leaves the list.</summary>
    public void RemoveTarget_All(int layerMask)
    {
        for (int i = targetList.Count - 1; i >= 0; i--)
        {
            if (targetList[i].Alive() is not { } reciver || (layerMask & (1 << reciver.SceneObject.Layer)) == 0) continue;
            reciver.RemoveLight(this);
            targetList.Remove(reciver);
        }
    }

    /// <summary>Every listed receiver drops this light; the list is emptied.</summary>
    public void RemoveTarget_All()
    {
        foreach (var reciver in targetList.ToArray())
            reciver.Alive()?.RemoveLight(this);
        targetList.Clear();
    }

    /// <summary>Every listed receiver recomputes the colour of this light's kind and applies it.</summary>
    public void UpdateAllReciver()
    {
        // Runs every frame the light moves; recolouring never changes the list, so no copy is made.
        for (int i = 0; i < targetList.Count; i++)
            targetList[i].Alive()?.UpdateLightColor(bStaticLight, false);
    }

    /// <summary>
    /// The colour after this light acts on <paramref name="baseColor"/> at <paramref name="_reciver"/>:
    /// unchanged when off or out of range (with <see cref="bAffectOverRange"/> off), the
    /// <see cref="ShadowColor"/> when a shadow ray is blocked, else the gradient colour at the
    /// curved normalised distance, blended by <see cref="type"/> (alpha 1 in every mode).
    /// </summary>
    public Color Calc(Color baseColor, IsoLightReciver _reciver)
    {
        if (!bOnOff || color == null) return baseColor;
        var lightPosition = Transform.Position;
        if (bSimpleShadow && IsShadowed(_reciver, lightPosition)) return ShadowColor;

        var p = _reciver.GetPositionWidthoutOffset();
        var w = AxisWeightForDistance;
        var delta = (p - lightPosition) * w;
        float d = delta.Length();
        if (!bAffectOverRange && d > colorCurveRange.Y) return baseColor;
        float t = colorCurveRange.X == colorCurveRange.Y
            ? 0f
            : Math.Clamp((d - colorCurveRange.X) / (colorCurveRange.Y - colorCurveRange.X), 0f, 1f);
        var c = color.Evaluate(colorCurve.Evaluate(t));
        return Blend(type, baseColor, c);
    }

    /// <summary>Blends light colour <paramref name="c"/> onto <paramref name="b"/> by <paramref name="mode"/>.</summary>
    public static Color Blend(ApplyType mode, Color b, Color c) => mode switch
    {
        ApplyType.Multiply => new Color(b.R * c.R, b.G * c.G, b.B * c.B, 1f),
        ApplyType.Positive => ClampedRGB(new Color(b.R + c.R * c.A, b.G + c.G * c.A, b.B + c.B * c.A, 1f)),
        ApplyType.Negative => ClampedRGB(new Color(b.R - c.R * c.A, b.G - c.G * c.A, b.B - c.B * c.A, 1f)),
        ApplyType.Overlay => ClampedRGB(new Color(c.R * c.A + b.R * (1 - c.A), c.G * c.A + b.G * (1 - c.A), c.B * c.A + b.B * (1 - c.A), 1f)),
        ApplyType.Override => new Color(c.R, c.G, c.B, 1f),
        _ => b,
    };

    /// <summary>The colour with red, green and blue clamped to 0 to 1; alpha unchanged.</summary>
    public static Color ClampedRGB(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), c.A);

    private bool IsShadowed(IsoLightReciver reciver, Vector3 lightPosition)
    {
        if (reciver.Sprr.Alive() is not { } sprite) return false;
        var box = sprite.Bounds;
        var origin = box.Center + new Vector3(0f, box.Extents.Y, 0f);
        var toLight = lightPosition - origin;
        float distance = toLight.Length();
        if (distance <= 0f) return false;
        PhysicsWorld.RaycastAll(origin, toLight, _hits, distance, Layers.AllLayers, TriggerQueryMode.Hit);
        var receiverTransform = reciver.Transform;
        var lightRoot = Transform.Root;
        foreach (var hit in _hits)
        {
            var t = hit.Collider.Transform;
            if (receiverTransform.IsChildOf(t) || t.IsChildOf(lightRoot)) continue;
            return true;
        }
        return false;
    }

    private void LightReceiversWithoutIsoPart()
    {
        foreach (var reciver in SceneObject.FindObjectsOfType<IsoLightReciver>())
        {
            if (reciver.SceneObject.GetComponent<Iso2DBase>() != null) continue;
            if (!reciver.Check(this)) reciver.AddLight(this);
        }
    }

    private static IEnumerable<Iso2DBase> IsoParts(SceneObject obj, bool withChildren) =>
        withChildren ? obj.GetComponentsInChildren<Iso2DBase>() : obj.GetComponents<Iso2DBase>();

    private void LogCount(string what) => Log.Debug(string.Format("[{0}] {1} Target - Total({2})", SceneObject.Name, what, targetList.Count));

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        targetList.RemoveAll(r => r.Alive() == null);
        foreach (var reciver in targetList.ToArray())
            if (reciver != null && !reciver.Check(this)) reciver.AddLight(this);
        UpdateAllReciver();
        Transform.AddMoveWatcher(this);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Transform.RemoveMoveWatcher(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        // Warned at start, not when enabled: code that builds a light adds its targets in the same frame.
        if (targetList.Count == 0) Log.Warning($"[{SceneObject.Name}] IsoLight has no receivers: it lights nothing until targets are added");
    }

    /// <summary>
    /// Recolours the receivers once in each frame the light or an ancestor moved. A move watcher,
    /// not the transform's changed flag: sorting components on the same object clear that flag,
    /// so a move made after this light's update would otherwise never be seen.
    /// </summary>
    public void OnTransformMovedThisFrame(Transform transform) => UpdateAllReciver();

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => bOnApplicationQuit = true;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (!bOnApplicationQuit) RemoveTarget_All();
    }
}
