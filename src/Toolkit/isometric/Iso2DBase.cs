using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>
/// A sprite part: the sprite on its object and the parts on its direct children, which take
/// consecutive sorting orders after it.
/// </summary>
public class Iso2DBase : IsoTransform
{
    /// <summary>The cached sprite renderer behind <see cref="sprr"/>.</summary>
    protected SpriteRenderer? _sprr;
    private Iso2DBase[]? _childIso2Ds;

    /// <summary>The sprite renderer on the same object, or null.</summary>
    public SpriteRenderer? sprr => _sprr.Alive() ?? (_sprr = GetComponent<SpriteRenderer>());

    /// <summary>The parts on the direct children, in child order; found once and kept.</summary>
    protected Iso2DBase[] ChildIso2Ds => _childIso2Ds ??= findChildIso2D();

    private Iso2DBase[] findChildIso2D()
    {
        // By index: a leaf is asked too, and walking Children would give it a list of its own.
        var transform = Transform;
        var found = new List<Iso2DBase>(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++)
            if (transform.GetChild(i).SceneObject.GetComponent<Iso2DBase>() is { } part) found.Add(part);
        return found.ToArray();
    }

    /// <summary>
    /// Gives this part the order <paramref name="_newSortingOrder"/> and its descendant parts the
    /// following orders in depth-first pre-order (all the same order in normal sorting mode).
    /// Returns the first order not given.
    /// </summary>
    public int Update_SortingOrder(int _newSortingOrder, bool bUndoable)
    {
        if (sprr is { } renderer) renderer.SortingOrder = _newSortingOrder;
        int next = IsoMap.isAutoISOMode ? _newSortingOrder + 1 : _newSortingOrder;
        foreach (var child in ChildIso2Ds)
            if (!child.IsDestroyed) next = child.Update_SortingOrder(next, bUndoable);
        return next;
    }
}
