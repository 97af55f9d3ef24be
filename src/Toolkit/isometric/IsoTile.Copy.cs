using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Util;

namespace Tilvane.Isometric;

public partial class IsoTile
{
    /// <summary>Copies body parts and/or attachments from <paramref name="from"/> into this tile; see <see cref="copycat"/>.</summary>
    public void Copycat(IsoTile? from, bool bCopyBody, bool bCopyChild = true, bool _bKeepColor = false, bool bUndoable = true,
        string undoName = "IsoTile:Copycat", bool bBasicallyClear = true, bool _bRandomAttachmentPosition = false) =>
        copycat(from, bCopyBody, bCopyChild, _bKeepColor, bUndoable, undoName, false, _bRandomAttachmentPosition);

    /// <summary>
    /// Makes this tile look like <paramref name="from"/>: the source's direct children that carry
    /// the asked parts are cloned in, this tile's children carrying the replaced parts go, the
    /// source's tile set is taken over (refreshing this tile and its neighbours), colours are kept
    /// on request, and the tile is re-sorted and snapped. Refused for stored templates with a warning.
    /// </summary>
    internal void copycat(IsoTile? from, bool _bCopyBody = true, bool _bCopyAttachment = true, bool _bKeepColor = false, bool _bUndoable = true,
        string _undoName = "IsoTile:Copycat", bool _bBasicallyClear = true, bool _bRandomAttachmentPosition = false)
    {
        if (from == null || from.IsDestroyed || from == this || (!_bCopyBody && !_bCopyAttachment)) return;
        if (UndoUtil.IsTemplateConnected(this))
        {
            UndoUtil.PrintNotSupportedMSG();
            return;
        }
        ColorInfo? colors = null;
        if (_bKeepColor)
        {
            colors = new ColorInfo();
            colors.GetData(this);
        }

        var clones = new List<SceneObject>();
        foreach (var child in from.Transform.Children.ToArray())
            if (KeepOrKick(child.SceneObject, _bCopyBody, _bCopyAttachment))
                clones.Add(SceneObject.Instantiate(child.SceneObject, Transform));

        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (clones.Contains(child)) continue;
            if (KeepOrKick(child, _bCopyBody, false) || (!bGlobalOption_AddAttachment && KeepOrKick(child, false, _bCopyAttachment)))
                SceneObject.DestroyImmediate(child);
        }

        ChangeTileSet(from._tileSetSprites, false, true, _undoName, null, -1);
        if (_bRandomAttachmentPosition) RandomiseCopiedAttachments(clones);
        colors?.SetData(this);

        if (IsoMap.isAutoISOMode)
        {
            sortingOrder?.update_SortingOrder(false);
            sortingOrder?.update_particleSortingOrder(false);
        }
        else sortingOrder?.Reset_SortingOrder(0, false);
        coordinates?.Apply_SnapToGrid();
    }

    /// <summary>Scatters the copied attachment colliders until none shows the same sprite at the same place as another (20 tries each).</summary>
    private void RandomiseCopiedAttachments(List<SceneObject> clones)
    {
        var colliders = GetComponentsInChildren<Iso2DObject>()
            .Where(p => !p.IsTileRCAttachment && !p.IsSideOfTile && p.sprr != null && clones.Any(c => p.Transform.IsChildOf(c.Transform)))
            .Select(p => p.RC).Where(rc => rc != null).Select(rc => rc!).Distinct().ToList();
        foreach (var rc in colliders)
        {
            var others = colliders.Where(o => !rc.Transform.IsChildOf(o.Transform)).ToList();
            for (int attempt = 0; attempt < 20; attempt++)
            {
                rc.Randomize();
                if (!rc.Iso2Ds.Any(part => others.Any(o => o.Iso2Ds.Any(q => SamePlace(part, q))))) break;
            }
        }
    }

    private static bool SamePlace(Iso2DObject a, Iso2DObject b) =>
        a.sprr is { } sa && b.sprr is { } sb && ReferenceEquals(sa.Sprite, sb.Sprite) && a.Transform.LocalToWorldMatrix == b.Transform.LocalToWorldMatrix;

    /// <summary>A snapshot of the colours of a tile's sprite parts, by part and by part type.</summary>
    public sealed class ColorInfo
    {
        /// <summary>Colours by part key (its path, name and type), in the order the parts were found; the first colour of a key wins.</summary>
        public OrderedDictionary<string, Color> strictData = new();
        /// <summary>Colours by part type; the first colour of a type wins.</summary>
        public Dictionary<Iso2DObject.Type, Color> typeData = new();

        /// <summary>Records the colour of every active part of <paramref name="from"/>.</summary>
        public void GetData(IsoTile from)
        {
            foreach (var part in from.GetComponentsInChildren<Iso2DObject>())
            {
                if (part.sprr is not { } renderer) continue;
                AddToDictionary(strictData, Key(from.Transform, part), renderer.Color);
                AddToDictionary(typeData, part._Type, renderer.Color);
            }
        }

        /// <summary>Gives every active part of <paramref name="to"/> its recorded colour, by key, else by type, else the last recorded one.</summary>
        public void SetData(IsoTile to)
        {
            foreach (var part in to.GetComponentsInChildren<Iso2DObject>())
                if (part.sprr is { } renderer) renderer.Color = GetColor(Key(to.Transform, part), null, part, false);
        }

        /// <summary>The key of a part: its path up to the root, its name twice and its type, "{0}[T]{1}[2]{1}[S]{2}".</summary>
        public static string Key(Transform root, Iso2DObject part) =>
            string.Format("{0}[T]{1}[2]{1}[S]{2}", ParentKey(root, part.Transform), part.SceneObject.Name, part._Type);

        /// <summary>"[T]" and the name of each object from <paramref name="_t"/> up to and including <paramref name="root"/>.</summary>
        public static string ParentKey(Transform root, Transform? _t)
        {
            var key = "";
            for (var t = _t; t != null && t.IsChildOf(root); t = t.Parent) key += "[T]" + t.Name;
            return key;
        }

        private Color GetColor(string key, Transform? root, Iso2DObject part, bool bAllowAdjacentColor = true)
        {
            if (strictData.Count == 0) return Color.White;
            if (strictData.TryGetValue(key, out var exact)) return exact;
            if (typeData.TryGetValue(part._Type, out var byType)) return byType;
            Log.Warning($"Warrning : Iso2DObject could not be found for the following key: [{key}]");
            return strictData.GetAt(strictData.Count - 1).Value;
        }

        private static void AddToDictionary<TKey>(IDictionary<TKey, Color> dictionary, TKey key, Color color) where TKey : notnull
        {
            if (!dictionary.TryGetValue(key, out var existing))
            {
                dictionary.Add(key, color);
                return;
            }
            if (Color.DistanceSquared(existing, color) >= MathUtil.EqualityEpsilonSquared)
                Log.Warning($"Warrning : It already contains a value for the following key: [{key}]");
        }
    }
}
