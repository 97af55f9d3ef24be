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

    public int Count => _count;

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _hasGaps = false;
    }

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
        int count = _count;
        int i = 0;
        while (i < count)
        {
            // One protected region around the whole walk: a hook that throws is logged and the walk goes on after it.
            try
            {
                // A hook may grow the array (a new one replaces it) or empty a slot ahead (in the array
                // in use): the local copy is taken again whenever the field no longer holds it.
                var items = _items;
                for (; i < count; i++)
                {
                    if (!ReferenceEquals(items, _items)) items = _items;
                    var c = items[i];
                    if (c != null) default(TCall).Call(c);
                }
            }
            catch (Exception e)
            {
                i++;
                Log.Exception(e);
            }
        }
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
