using System.Reflection;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// The components whose type overrides one per-frame hook, in the order they joined. Joining and
/// leaving are O(1); leaving leaves a gap that is closed after the next run.
/// </summary>
internal sealed class HookList(int hook)
{
    internal const int Update = 0, LateUpdate = 1, BeforeRender = 2;
    private static readonly string[] HookNames = ["Update", "LateUpdate", "OnBeforeRender"];
    private static readonly Dictionary<Type, bool[]> Overrides = new();

    private readonly List<Component?> _items = new();
    private bool _hasGaps;

    public int Count => _items.Count;

    private static bool Overridden(Type type, int hook)
    {
        lock (Overrides)
        {
            if (!Overrides.TryGetValue(type, out var flags))
            {
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                flags = HookNames.Select(n => type.GetMethod(n, all, Type.EmptyTypes)!.DeclaringType != typeof(Component)).ToArray();
                Overrides[type] = flags;
            }
            return flags[hook];
        }
    }

    public void Clear()
    {
        _items.Clear();
        _hasGaps = false;
    }

    public void Join(Component c)
    {
        if (c.HookSlots[hook] >= 0 || !Overridden(c.GetType(), hook)) return;
        c.HookSlots[hook] = _items.Count;
        _items.Add(c);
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
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            try
            {
                switch (hook)
                {
                    case Update: c.RunUpdate(); break;
                    case LateUpdate: c.RunLateUpdate(); break;
                    default: c.RunOnBeforeRender(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        if (_hasGaps) Compact();
    }

    private void Compact()
    {
        _items.RemoveAll(static c => c == null);
        for (int i = 0; i < _items.Count; i++) _items[i]!.HookSlots[hook] = i;
        _hasGaps = false;
    }
}
