using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// The components whose type overrides one per-frame hook, in the order they joined. Joining and
/// leaving are O(1); leaving leaves a gap that is closed after the next run.
/// </summary>
internal sealed class HookList(int hook)
{
    internal const int Update = 0, LateUpdate = 1, BeforeRender = 2;

    // A flat array the run walks directly; a member that leaves leaves a null gap, closed after the next run.
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _hasGaps;
    // The array the run walks, while one runs: a hook that grows the list replaces _items with a
    // bigger copy, and a member leaving after that is cleared in both, so the walk never calls it.
    private Component?[]? _walked;

    public int Count => _count;

    /// <summary>Adds <paramref name="c"/>, of <paramref name="type"/>, when its type overrides this hook and it is not a member yet.</summary>
    public void Join(Component c, ComponentType type)
    {
        if (c.HookSlots[hook] >= 0 || !type.Overrides(hook)) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c.HookSlots[hook] = _count;
        _items[_count++] = c;
    }

    public void Leave(Component c)
    {
        int slot = c.HookSlots[hook];
        if (slot < 0) return;
        _items[slot] = null;
        // A member that joined during the run may stand past the end of the walked array.
        if (_walked != null && slot < _walked.Length) _walked[slot] = null;
        c.HookSlots[hook] = -1;
        _hasGaps = true;
    }

    /// <summary>Runs the hook on each member; members that join during the run wait for the next one.</summary>
    public void Run()
    {
        switch (hook)
        {
            case Update: Walk<UpdateCall>(); break;
            case LateUpdate: Walk<LateUpdateCall>(); break;
            default: Walk<BeforeRenderCall>(); break;
        }
        if (_hasGaps) Compact();
    }

    // Specialised per hook by the JIT, so the walk makes one direct call per member.
    private void Walk<TCall>() where TCall : struct, IHookCall
    {
        // Members that join during the run land past the count taken here and wait for the next run.
        var members = _items.AsSpan(0, _count);
        var outer = _walked;
        _walked = _items;
        int i = 0;
        while (i < members.Length)
        {
            // One protected region around the whole walk: a hook that throws is logged and the walk goes on after it.
            try
            {
                for (; i < members.Length; i++)
                {
                    var c = members[i];
                    if (c != null) default(TCall).Call(c);
                }
            }
            catch (Exception e)
            {
                i++;
                Log.Exception(e);
            }
        }
        _walked = outer;
    }

    private interface IHookCall
    {
        void Call(Component c);
    }

    private struct UpdateCall : IHookCall
    {
        public readonly void Call(Component c) => c.RunUpdate();
    }

    private struct LateUpdateCall : IHookCall
    {
        public readonly void Call(Component c) => c.RunLateUpdate();
    }

    private struct BeforeRenderCall : IHookCall
    {
        public readonly void Call(Component c) => c.RunOnBeforeRender();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            c.HookSlots[hook] = kept;
            _items[kept++] = c;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _hasGaps = false;
    }
}
