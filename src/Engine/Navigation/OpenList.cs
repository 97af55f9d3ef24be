namespace Kelvora.Engine.Navigation;

/// <summary>
/// A binary min-heap of search states by estimated total cost, ties going to the state that got
/// further (the larger cost so far): on open ground many states share the straight line's
/// estimate, and taking the furthest first reaches the goal without widening the search. Keeps
/// its array between searches.
/// </summary>
internal sealed class OpenList
{
    private (float F, float G, int Id)[] _items = new (float, float, int)[256];
    private int _count;

    public int Count => _count;

    public void Clear() => _count = 0;

    public void Push(int id, float f, float g)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(f, g, _items[parent].F, _items[parent].G)) break;
            _items[i] = _items[parent];
            i = parent;
        }
        _items[i] = (f, g, id);
    }

    public bool TryPop(out int id)
    {
        if (_count == 0)
        {
            id = -1;
            return false;
        }
        id = _items[0].Id;
        var last = _items[--_count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_items[child + 1].F, _items[child + 1].G, _items[child].F, _items[child].G)) child++;
            if (!Before(_items[child].F, _items[child].G, last.F, last.G)) break;
            _items[i] = _items[child];
            i = child;
        }
        _items[i] = last;
        return true;
    }

    private static bool Before(float f, float g, float otherF, float otherG) => f < otherF || (f == otherF && g > otherG);
}
