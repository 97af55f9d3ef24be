using Kelvora.Engine.Scenes;

namespace Tilvane.Isometric;

/// <summary>The records of an object and its whole subtree, inactive objects included, in depth-first pre-order.</summary>
public class AttachmentHierarchy<T> where T : IAttachment, new()
{
    /// <summary>Whether an editor shows the list unfolded; set again by <see cref="Clear"/>.</summary>
    public bool bFoldout;
    /// <summary>The records, depth-first pre-order.</summary>
    public List<T> childList = new();

    /// <summary>Collects the records from <paramref name="_obj"/> down, at most <paramref name="iMaxDepth"/> levels deep when not negative; true when any was found.</summary>
    public bool Init(SceneObject? _obj, int _indentLevel = 0, int iMaxDepth = -1)
    {
        Clear();
        childList.AddRange(GetFromChild(_obj, _indentLevel, iMaxDepth));
        return childList.Count > 0;
    }

    /// <summary>The record of <paramref name="_obj"/> (when it carries one) followed by those of its children, in child order.</summary>
    public static List<T> GetFromChild(SceneObject? _obj, int _indentLevel, int iMaxDepth)
    {
        var list = new List<T>();
        if (_obj == null) return list;
        var record = new T();
        if (record.Init(_obj, _indentLevel)) list.Add(record);
        int next = _indentLevel + 1;
        if (iMaxDepth >= 0 && next >= iMaxDepth) return list;
        foreach (var child in _obj.Transform.Children.ToArray())
            list.AddRange(GetFromChild(child.SceneObject, next, iMaxDepth));
        return list;
    }

    /// <summary>Forgets the records and unfolds the list.</summary>
    public void Clear()
    {
        bFoldout = true;
        childList.Clear();
    }
}
