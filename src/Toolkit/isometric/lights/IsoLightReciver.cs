using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// Sits on a lit sprite's object: folds the colours of its static and dynamic <see cref="IsoLight"/>s
/// (each in ascending <see cref="IsoLight.UniquePriority"/>) and writes base × static × dynamic
/// into the sprite's colour.
/// </summary>
/// <remarks>
/// Static colours keep their stored values while the game runs. Outside the running game a
/// receiver left with no light puts the base colour back and removes itself.
/// </remarks>
public class IsoLightReciver : Behaviour, IMovedTransformHandler
{
    /// <summary>The sprite on the same object (set by <see cref="Init"/>).</summary>
    public SpriteRenderer? sprr;
    /// <summary>The sprite's own (base) colour.</summary>
    public Color BackupedSpriteRendererColor = Color.White;
    /// <summary>Combined colour of the static lights.</summary>
    public Color StaticLightColor = Color.White;
    /// <summary>Combined colour of the dynamic lights.</summary>
    public Color DynamicLightColor = Color.White;
    /// <summary>Static lights reaching this receiver, sorted by priority.</summary>
    public List<IsoLight?> IsoStaticLightList = new();
    /// <summary>Dynamic lights reaching this receiver, sorted by priority.</summary>
    public List<IsoLight?> IsoDynamicLightList = new();
    /// <summary>Set when the application quits, to skip teardown work.</summary>
    public bool bOnApplicationQuit;

    /// <summary>The sprite on the same object.</summary>
    public SpriteRenderer? Sprr => sprr;

    /// <summary>The sprite's base colour.</summary>
    public Color GetBaseColor => BackupedSpriteRendererColor;

    private Color SetBaseColor_Undoable
    {
        set => BackupedSpriteRendererColor = value;
    }

    /// <summary>Finds the sprite on the same object and backs up its current colour as the base colour.</summary>
    public void Init()
    {
        sprr = GetComponent<SpriteRenderer>();
        if (sprr != null) SetBaseColor_Undoable = sprr.Color;
    }

    /// <summary>The static lights followed by the dynamic lights.</summary>
    public List<IsoLight?> GetAllLightList()
    {
        var all = new List<IsoLight?>(IsoStaticLightList);
        all.AddRange(IsoDynamicLightList);
        return all;
    }

    private List<IsoLight?> GetLightList(bool isStaticLight) => isStaticLight ? IsoStaticLightList : IsoDynamicLightList;

    /// <summary>
    /// After repairing links, whether <paramref name="light"/> is in the list of its kind and not in
    /// the other; when it is, that list is sorted again by priority.
    /// </summary>
    public bool Check(IsoLight light)
    {
        PreventlinkMissing();
        var own = GetLightList(light.bStaticLight);
        bool held = own.Contains(light) && !GetLightList(!light.bStaticLight).Contains(light);
        if (held) SortByPriority(own);
        return held;
    }

    /// <summary>Adds <paramref name="light"/> to the list of its kind (leaving the other), recomputes and applies the colour.</summary>
    public void AddLight(IsoLight light)
    {
        var other = GetLightList(!light.bStaticLight);
        if (other.Remove(light)) UpdateLightColor(!light.bStaticLight, true);
        var own = GetLightList(light.bStaticLight);
        if (!own.Contains(light)) own.Add(light);
        SortByPriority(own);
        UpdateLightColor(light.bStaticLight, false);
        ApplyLightColor();
    }

    /// <summary>
    /// Drops <paramref name="light"/> from both lists and recomputes. While the game runs the colour
    /// is applied again; outside it, a receiver left without lights restores the base colour and removes itself.
    /// </summary>
    public void RemoveLight(IsoLight light)
    {
        if (IsoStaticLightList.Remove(light)) UpdateLightColor(true, true);
        if (IsoDynamicLightList.Remove(light)) UpdateLightColor(false, true);
        if (Application.IsPlaying)
        {
            ApplyLightColor();
            return;
        }
        if (IsoStaticLightList.Count == 0 && IsoDynamicLightList.Count == 0)
        {
            RevertSpriteRendererColor();
            SceneObject.DestroyImmediate(this);
        }
    }

    /// <summary>Recomputes both kinds of light colour and applies them to the sprite.</summary>
    public void UpdateLightColor()
    {
        UpdateLightColor(true, true);
        UpdateLightColor(false, true);
        ApplyLightColor();
    }

    /// <summary>
    /// Folds the lights of one kind, in list order, starting from white; stores the result and,
    /// unless <paramref name="bWithOutApplyColor"/>, applies it. Static colours are left alone while the game runs.
    /// </summary>
    public void UpdateLightColor(bool isStaticLight, bool bWithOutApplyColor = false)
    {
        if (IsDestroyed) return;
        if (isStaticLight && Application.IsPlaying) return;
        var colour = Color.White;
        foreach (var light in GetLightList(isStaticLight))
        {
            if (light.Alive() is not { } live) continue;
            colour = live.Calc(colour, this);
        }
        if (isStaticLight) StaticLightColor = colour;
        else DynamicLightColor = colour;
        if (!bWithOutApplyColor) ApplyLightColor();
    }

    /// <summary>Stores a new base colour and recomputes.</summary>
    public void UpdateBaseColor(Color newColor)
    {
        SetBaseColor_Undoable = newColor;
        UpdateLightColor();
    }

    /// <summary>Writes base × static × dynamic (alpha included) into the sprite, when it differs.</summary>
    public void ApplyLightColor()
    {
        if (sprr.Alive() is not { } sprite) return;
        var lit = BackupedSpriteRendererColor * StaticLightColor * DynamicLightColor;
        if (Color.DistanceSquared(lit, sprite.Color) >= MathUtil.EqualityEpsilonSquared) sprite.Color = lit;
    }

    /// <summary>Puts the base colour back on the sprite.</summary>
    public void RevertSpriteRendererColor()
    {
        if (sprr.Alive() is { } sprite) sprite.Color = BackupedSpriteRendererColor;
    }

    /// <summary>Every light of both lists forgets this receiver; both lists are emptied.</summary>
    public void ClearAllLights()
    {
        foreach (var light in GetAllLightList()) light.Alive()?.RemoveReciver(this);
        IsoStaticLightList.Clear();
        IsoDynamicLightList.Clear();
    }

    /// <summary>Drops gone lights from both lists and makes sure every listed light lists this receiver.</summary>
    public void PreventlinkMissing()
    {
        IsoStaticLightList.RemoveAll(l => l.Alive() == null);
        IsoDynamicLightList.RemoveAll(l => l.Alive() == null);
        foreach (var light in GetAllLightList()) light!.AddTarget(this);
    }

    /// <summary>The position lights measure from: the isometric object's position without its depth fudge, else the object's position.</summary>
    public Vector3 GetPositionWidthoutOffset() =>
        GetComponent<Iso2DObject>() is { } iso ? iso.GetPosition_WithoutFudge() : Transform.Position;

    private static void SortByPriority(List<IsoLight?> lights) =>
        lights.Sort(static (a, b) => (a?.UniquePriority ?? 0).CompareTo(b?.UniquePriority ?? 0));

    /// <inheritdoc/>
    protected override void OnCreated() => PreventlinkMissing();

    /// <inheritdoc/>
    protected override void OnEnabled() => Transform.AddMoveWatcher(this);

    /// <inheritdoc/>
    protected override void OnDisabled() => Transform.RemoveMoveWatcher(this);

    /// <summary>
    /// Recomputes and applies the colour once in each frame the receiver or an ancestor moved (a
    /// move watcher for the same reason as <see cref="IsoLight.OnTransformMovedThisFrame"/>).
    /// </summary>
    public void OnTransformMovedThisFrame(Transform transform) => UpdateLightColor();

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => bOnApplicationQuit = true;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (!bOnApplicationQuit) ClearAllLights();
    }
}
