using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// The mask made under an obstacle's sprite: it takes the sprite's shape (and flips) before every
/// render and hides, between a back and a front sorting order, the character sprites registered with it.
/// </summary>
/// <remarks>
/// Registrations are counted: a character's sprites are appended once per registration (an
/// obstacle entering through two colliders registers twice), and the mask stays for that
/// character until as many removals have happened. Adding the component adds a sprite mask and
/// an isometric sorting component to its object.
/// </remarks>
public class SpriteMaskAssist : Behaviour, IUpdateSortingOrder, IWillRenderObject
{
    /// <summary>The mask (the object's own).</summary>
    public SpriteMask? spriteMask;
    /// <summary>The obstacle sprite whose shape the mask takes.</summary>
    public SpriteRenderer? sprr;
    /// <summary>The mask object's own sorting component.</summary>
    public IsometricSortingOrder? order;
    /// <summary>Character sprites this mask hides, once per registration.</summary>
    public List<SpriteRenderer?> sprrList = new();
    /// <summary>Tall-character components that registered with this mask.</summary>
    public List<TallCharacterHelper?> tchList = new();

    /// <summary>
    /// Resolves the mask and sorting component, takes <paramref name="_sprr"/> (or the first sprite
    /// on the object or its ancestors) as the shape, and sets the alpha cutoff.
    /// </summary>
    public void Init(SpriteRenderer? _sprr = null, float fAlphaCutoff = 1f)
    {
        spriteMask ??= GetComponent<SpriteMask>();
        order ??= GetComponent<IsometricSortingOrder>();
        sprr ??= _sprr ?? GetComponentInParent<SpriteRenderer>();
        order?.AddUpdateCallBack(this);
        if (spriteMask != null) spriteMask.AlphaCutoff = fAlphaCutoff;
        UpdateSprite();
    }

    /// <summary>Copies the obstacle sprite's current sprite and flips onto the mask.</summary>
    public void UpdateSprite()
    {
        if (sprr.Alive() is not { } source || spriteMask == null) return;
        spriteMask.Sprite = source.Sprite;
        var scale = new Vector3(source.FlipX ? -1f : 1f, source.FlipY ? -1f : 1f, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    /// <summary>Whether this mask is the one made for <paramref name="_sprr"/>.</summary>
    public bool IsThis(SpriteRenderer? _sprr) => _sprr != null && sprr != null && _sprr == sprr;

    /// <summary>Appends the live sprites of <paramref name="spriteRenderers"/> (duplicates allowed), re-ranges the mask and remembers <paramref name="_tch"/>.</summary>
    public void Regist(List<SpriteRenderer?> spriteRenderers, TallCharacterHelper? _tch = null)
    {
        foreach (var r in spriteRenderers)
            if (r.Alive() != null) sprrList.Add(r);
        UpdateSortingOrder();
        if (_tch != null && !tchList.Contains(_tch)) tchList.Add(_tch);
    }

    /// <summary>
    /// Removes one registration of <paramref name="spriteRenderers"/>. False while another
    /// registration of the same objects remains; otherwise the mask is re-ranged and true.
    /// </summary>
    public bool UnRegist(List<SpriteRenderer?> spriteRenderers, TallCharacterHelper? _tch = null)
    {
        if (_tch != null) tchList.Remove(_tch);
        var objects = new HashSet<SceneObject>();
        foreach (var r in spriteRenderers)
        {
            sprrList.Remove(r);
            if (r.Alive() is { } live) objects.Add(live.SceneObject);
        }
        if (sprrList.Any(r => r.Alive() is { } live && objects.Contains(live.SceneObject))) return false;
        UpdateSortingOrder();
        return true;
    }

    /// <summary>
    /// Sets the mask's range from the registered sprites: on with back = lowest order − 1 and front =
    /// the larger of highest order + 1 and back + 1, limited below the mask object's own order when
    /// the obstacle sprite itself is masked; off with no sprite registered.
    /// </summary>
    public void UpdateSortingOrder()
    {
        sprrList.RemoveAll(r => r.Alive() == null);
        int n = sprrList.Count;
        if (spriteMask == null) return;
        spriteMask.Enabled = n > 0;
        spriteMask.IsCustomRangeActive = n > 0;
        if (n == 0) return;
        // Called each time a registered character re-sorts, so every frame it walks: a plain loop, no enumerator.
        int lowest = int.MaxValue, highest = int.MinValue;
        foreach (var r in sprrList)
        {
            lowest = Math.Min(lowest, r!.SortingOrder);
            highest = Math.Max(highest, r.SortingOrder);
        }
        int back = lowest - 1;
        int front = Math.Max(highest + 1, back + 1);
        if (sprr.Alive() is { MaskInteraction: not SpriteMaskInteraction.None } && order != null) front = Math.Min(front, order.iLastSortingOrder - 1);
        // The range lies in the registered sprites' sorting layer.
        int layer = sprrList[0]!.SortingLayerId;
        spriteMask.BackSortingLayerId = layer;
        spriteMask.FrontSortingLayerId = layer;
        spriteMask.BackSortingOrder = back;
        spriteMask.FrontSortingOrder = front;
    }

    /// <inheritdoc/>
    public void OnWillRenderObject(Camera camera) => UpdateSprite();

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (GetComponent<SpriteMask>() == null) SceneObject.AddComponent<SpriteMask>();
        if (GetComponent<IsometricSortingOrder>() == null) SceneObject.AddComponent<IsometricSortingOrder>();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        foreach (var tch in tchList.ToArray()) tch.Alive()?.Remove(this, true);
    }
}
