using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

/// <summary>
/// Tints every renderer below its object with a colour that cycles through <see cref="gradient"/>,
/// on each renderer's own material copy, and gives the renderers their materials back when it ends.
/// </summary>
public class ColoredObject : Behaviour
{
    /// <summary>The renderers being tinted; gathered from the object's subtree when none is alive.</summary>
    [NotStored] public Renderer[]? renderers;

    /// <summary>The renderers' shared materials before tinting, parallel to <see cref="renderers"/>.</summary>
    [NotStored] public Material?[]? materials;

    /// <summary>Tint over one cycle.</summary>
    public Gradient gradient = DefaultGradient();

    /// <summary>Seconds per cycle.</summary>
    public float fGradientCycle = 1f;

    /// <summary>Position in the cycle, seconds.</summary>
    public float fTime;

    /// <summary>Starts tinting <paramref name="target"/> (adding the component when missing), with <paramref name="newGradient"/> when given.</summary>
    public static void Start(SceneObject target, Gradient? newGradient = null)
    {
        var colored = target.GetComponent<ColoredObject>() ?? target.AddComponent<ColoredObject>();
        if (newGradient != null) colored.gradient = newGradient;
    }

    /// <summary>Ends the tint of <paramref name="target"/>: its renderers get their materials back and the component goes.</summary>
    public static void End(SceneObject target)
    {
        if (target.GetComponent<ColoredObject>() is not { } colored) return;
        colored.RestoreRenderers();
        SceneObject.DestroyImmediate(colored);
    }

    /// <summary>Tints with <paramref name="newGradient"/> from now on.</summary>
    public void ChangeGradient(Gradient newGradient) => gradient = newGradient;

    /// <summary>Gives each tinted renderer back its remembered shared material and forgets both lists.</summary>
    public void RestoreRenderers()
    {
        if (renderers != null && materials != null)
            for (int i = 0; i < renderers.Length; i++)
                if (renderers[i].Alive() is { } r) r.SharedMaterial = materials[i];
        renderers = null;
        materials = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (renderers == null || !renderers.Any(r => r.Alive() != null))
        {
            renderers = GetComponentsInChildren<Renderer>();
            materials = renderers.Select(r => r.SharedMaterial).ToArray();
        }
        fTime += Time.DeltaTime;
        if (fTime > fGradientCycle) fTime -= fGradientCycle;
        var colour = gradient.Evaluate(fGradientCycle > 0f ? fTime / fGradientCycle : 0f);
        foreach (var r in renderers)
            if (r.Alive() != null) r.Material.Color = colour;
    }

    private static Gradient DefaultGradient()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(new Color(1, 0, 0), 0f), new GradientColorKey(new Color(1, 1, 0), 0.5f), new GradientColorKey(new Color(0, 1, 1), 1f)],
            [new GradientAlphaKey(0.6f, 0f), new GradientAlphaKey(0.7f, 1f)]);
        return g;
    }
}
