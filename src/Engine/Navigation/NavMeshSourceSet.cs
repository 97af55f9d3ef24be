namespace Kelvora.Engine.Navigation;

/// <summary>
/// Build sources kept between updates, each under a handle, for callers that know what they
/// changed: an update of mesh data from a set looks only at the sources added, replaced or
/// removed since the last update from it, so an edit costs the tiles it touches however large
/// the map is. Main thread only.
/// </summary>
/// <remarks>
/// Handles of removed sources are given out again by later adds. A set follows one mesh data at a
/// time: updating a second data from it, or the first again afterwards, reads every source once.
/// </remarks>
public sealed class NavMeshSourceSet
{
    private NavMeshBuildSource[] _sources = new NavMeshBuildSource[64];
    private bool[] _live = new bool[64];
    private readonly Stack<int> _free = new();
    private int _end;

    /// <summary>The handles changed since the last update read them, in order; a handle may repeat.</summary>
    internal readonly List<int> Changed = new();

    /// <summary>The index that read <see cref="Changed"/> last, or null.</summary>
    internal SourceIndex? ReadBy;

    /// <summary>Number of sources in the set.</summary>
    public int Count { get; private set; }

    /// <summary>One past the highest handle in use (handles run from 0).</summary>
    internal int End => _end;

    /// <summary>The source under <paramref name="handle"/>.</summary>
    /// <exception cref="ArgumentException">No source is under the handle.</exception>
    public NavMeshBuildSource this[int handle] => IsLive(handle) ? _sources[handle] : throw Missing(handle);

    /// <summary>Whether a source is under <paramref name="handle"/>.</summary>
    public bool Contains(int handle) => IsLive(handle);

    /// <summary>Adds <paramref name="source"/> and returns its handle.</summary>
    public int Add(in NavMeshBuildSource source)
    {
        int handle = _free.Count > 0 ? _free.Pop() : _end++;
        if (handle == _sources.Length)
        {
            Array.Resize(ref _sources, handle * 2);
            Array.Resize(ref _live, handle * 2);
        }
        _sources[handle] = source;
        _live[handle] = true;
        Count++;
        Note(handle);
        return handle;
    }

    /// <summary>Puts <paramref name="source"/> under <paramref name="handle"/> in place of the one there; an equal source changes nothing.</summary>
    /// <exception cref="ArgumentException">No source is under the handle.</exception>
    public void Replace(int handle, in NavMeshBuildSource source)
    {
        if (!IsLive(handle)) throw Missing(handle);
        if (SameGeometry(_sources[handle], source) && ReferenceEquals(_sources[handle].Component, source.Component)) return;
        _sources[handle] = source;
        Note(handle);
    }

    /// <summary>Removes the source under <paramref name="handle"/>.</summary>
    /// <exception cref="ArgumentException">No source is under the handle.</exception>
    public void Remove(int handle)
    {
        if (!IsLive(handle)) throw Missing(handle);
        _live[handle] = false;
        _sources[handle] = default;
        _free.Push(handle);
        Count--;
        Note(handle);
    }

    /// <summary>Removes every source.</summary>
    public void Clear()
    {
        for (int handle = 0; handle < _end; handle++)
            if (_live[handle]) Remove(handle);
    }

    // Until an index has read the set there is nothing to tell it: it reads every source first.
    private void Note(int handle)
    {
        if (ReadBy != null) Changed.Add(handle);
    }

    internal bool IsLive(int handle) => (uint)handle < (uint)_end && _live[handle];

    /// <summary>The sources by handle (entries of removed handles are empty); read in place by a build on the calling thread.</summary>
    internal NavMeshBuildSource[] Items => _sources;

    /// <summary>The source under a live handle, without the check.</summary>
    internal ref readonly NavMeshBuildSource At(int handle) => ref _sources[handle];

    /// <summary>Whether two sources sample to the same cells: shape, pose, size and area.</summary>
    internal static bool SameGeometry(in NavMeshBuildSource a, in NavMeshBuildSource b) =>
        a.Shape == b.Shape && a.Area == b.Area && a.Position == b.Position && a.Size == b.Size && a.Rotation == b.Rotation;

    /// <summary>
    /// Makes the set hold <paramref name="sources"/> under the handles 0 to Count - 1 in their
    /// order, recording only the entries that differ from what those handles held.
    /// </summary>
    internal void MatchList(IReadOnlyList<NavMeshBuildSource> sources)
    {
        // Lists and arrays are read in place, other kinds of list through a copy.
        ReadOnlySpan<NavMeshBuildSource> items = sources switch
        {
            NavMeshBuildSource[] array => array,
            List<NavMeshBuildSource> list => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list),
            _ => sources.ToArray(),
        };
        int count = items.Length;
        if (_free.Count > 0 || Count != _end) throw new InvalidOperationException("a list's mirror set has no gaps");
        if (count > _sources.Length)
        {
            Array.Resize(ref _sources, count);
            Array.Resize(ref _live, count);
        }
        for (int i = 0; i < Math.Min(count, _end); i++)
        {
            ref readonly var source = ref items[i];
            if (SameGeometry(_sources[i], source) && ReferenceEquals(_sources[i].Component, source.Component)) continue;
            _sources[i] = source;
            Note(i);
        }
        if (_end == 0 && count > 0)
        {
            // A new mirror takes the list whole.
            items.CopyTo(_sources);
            Array.Fill(_live, true, 0, count);
            _end = Count = count;
            if (ReadBy != null) for (int i = 0; i < count; i++) Changed.Add(i);
            return;
        }
        for (int i = _end; i < count; i++) Add(items[i]);
        for (int i = _end - 1; i >= count; i--)
        {
            _live[i] = false;
            _sources[i] = default;
            Note(i);
        }
        if (count < _end) _end = Count = count;
    }

    private static ArgumentException Missing(int handle) => new($"no navigation build source has handle {handle}", nameof(handle));
}
