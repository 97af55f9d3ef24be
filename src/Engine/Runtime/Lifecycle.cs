/*
 * Carries each component from its creation hook through enabling, start and per-frame calls to
 * destruction. RefreshSubtree decides which objects are awake and passes their components to
 * Awaken, which leads through Enable to the start queue. RunStarts empties that queue and puts the
 * started components into the three hook lists that the per-frame Run methods walk. Progress is
 * kept in flags on the component, set before the enable, disable and start hooks run, so a hook
 * that calls back in here sees the new state. Destruction is either immediate or queued for the
 * end of the frame.
 */
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Runtime;

/// <summary>
/// Runs component hooks as objects are created, activated, enabled, started, updated and
/// destroyed, and keeps the lists of components that take per-frame hooks.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// Components enabled but not yet started. StartQueued on the component marks membership, so
    /// none is queued twice.
    /// </summary>
    private static List<Component> _startQueue = new();
    private static readonly HookList Updaters = new(HookList.Update);
    private static readonly HookList LateUpdaters = new(HookList.LateUpdate);
    private static readonly HookList BeforeRenderers = new(HookList.BeforeRender);
    private static List<EngineObject> _destroyQueue = new();

    internal static void Reset()
    {
        _startQueue = new List<Component>();
        Updaters.Clear();
        LateUpdaters.Clear();
        BeforeRenderers.Clear();
        _destroyQueue = new List<EngineObject>();
    }

    /// <summary>Components that take the per-frame hook, for diagnostics and benchmarks.</summary>
    internal static int UpdaterCount => Updaters.Count;

    /// <summary>
    /// A throwing hook is logged and goes no further, so the caller's remaining steps and the other
    /// components still run.
    /// </summary>
    internal static void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>A component on an awake object: creation hook once, then enable when it is enabled.</summary>
    internal static void Awaken(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Invoke(c, static x => x.RunOnCreated());
        }
        // Everything is checked again because the creation hook may have destroyed, disabled or
        // already enabled the component, or put its object to sleep.
        if (!c.IsDestroyed && c.IsEnabledSelf && !c.EnabledState && c.SceneObject.IsAwake) Enable(c);
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        // Enabling a behaviour on a sleeping object does nothing yet; RefreshSubtree enables it
        // when the object wakes.
        if (b.Enabled && !b.EnabledState && b.SceneObject.IsAwake)
        {
            if (!b.Created) Awaken(b);
            else Enable(b);
        }
        else if (!b.Enabled && b.EnabledState)
        {
            Disable(b);
        }
    }

    private static void Enable(Component c)
    {
        c.EnabledState = true;
        Invoke(c, static x => x.RunOnEnabled());
        // The enable hook may have disabled or destroyed its own component, which then must be
        // neither queued nor joined.
        if (c.IsDestroyed || !c.EnabledState) return;
        if (!c.Started)
        {
            // A component disabled and enabled again before its start keeps its first place in the
            // queue.
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else
        {
            JoinUpdates(c);
        }
    }

    private static void Disable(Component c)
    {
        c.EnabledState = false;
        // Leaving comes before the hook: a walk in progress skips the emptied slot, and a hook
        // that enables the component again does not lose its new place.
        LeaveUpdates(c);
        Invoke(c, static x => x.RunOnDisabled());
    }

    private static void JoinUpdates(Component c)
    {
        Updaters.Join(c);
        LateUpdaters.Join(c);
        BeforeRenderers.Join(c);
    }

    private static void LeaveUpdates(Component c)
    {
        Updaters.Leave(c);
        LateUpdaters.Leave(c);
        BeforeRenderers.Leave(c);
    }

    /// <summary>
    /// Brings an object and its subtree in line with its active flags and its scene: objects that
    /// wake get creation and enable hooks (parents first), objects that sleep get disable hooks.
    /// </summary>
    internal static void RefreshSubtree(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        // A root follows its scene, a child its parent's computed state. With an active root in a
        // live scene, an inactive child and an active grandchild, the grandchild sleeps because
        // the child does.
        bool shouldBeAwake = obj.ActiveSelfFlag && !obj.IsDestroyed && (parent == null ? obj.SceneRef.IsLive : parent.SceneObject.IsAwake);
        if (shouldBeAwake == obj.IsAwake)
        {
            // Still visit children: their own flags may differ from what they were computed with.
            if (shouldBeAwake)
                foreach (var child in obj.Transform.ChildList.ToArray()) RefreshSubtree(child.SceneObject);
            return;
        }
        // Set before the children are visited, since each child reads its parent's IsAwake.
        obj.IsAwake = shouldBeAwake;
        if (shouldBeAwake)
        {
            foreach (var c in obj.Components.ToArray()) Awaken(c);
        }
        else
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c.EnabledState) Disable(c);
                // Outside the enabled check, so a disabled behaviour's routines stop too; Disable
                // does not stop them. Delayed calls stay pending until the component is destroyed.
                if (c is Behaviour b) Routines.StopAll(b);
            }
        }
        foreach (var child in obj.Transform.ChildList.ToArray()) RefreshSubtree(child.SceneObject);
    }

    internal static void OnParentChanged(Transform moved, Transform? oldParent, Transform? newParent)
    {
        // The new parent must already be set, as the refresh reads it. Refreshing first means
        // components that fall asleep through the move get no parent-changed hook.
        RefreshSubtree(moved.SceneObject);
        NotifyParentChanged(moved);
        if (oldParent != null) NotifyChildrenChanged(oldParent);
        if (newParent != null) NotifyChildrenChanged(newParent);
    }

    private static void NotifyParentChanged(Transform t)
    {
        if (t.SceneObject.IsAwake)
            foreach (var c in t.SceneObject.Components.ToArray())
                if (c.EnabledState) Invoke(c, static x => x.RunOnParentChanged());
        foreach (var child in t.ChildList.ToArray()) NotifyParentChanged(child);
    }

    private static void NotifyChildrenChanged(Transform t)
    {
        if (!t.SceneObject.IsAwake || t.IsDestroyed) return;
        foreach (var c in t.SceneObject.Components.ToArray())
            if (c.EnabledState) Invoke(c, static x => x.RunOnChildrenChanged());
    }

    /// <summary>Start hooks of every component enabled since the last frame, in the order they were enabled.</summary>
    internal static void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue;
            // A fresh list takes components enabled by the start hooks, so the batch being walked
            // is not modified.
            _startQueue = new List<Component>();
            foreach (var c in batch)
            {
                // Cleared even when the component is skipped below; otherwise one disabled while
                // waiting could never be queued again.
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started || !c.EnabledState) continue;
                // Set before the hook, so disabling and enabling within it joins the hook lists
                // directly instead of queueing a second start.
                c.Started = true;
                Invoke(c, static x => x.RunStart());
                if (!c.IsDestroyed && c.EnabledState) JoinUpdates(c);
            }
            // Components enabled by a Start hook start in the next frame.
            if (_startQueue.Count > 0) break;
        }
    }

    internal static void RunUpdates() => Updaters.Run();

    internal static void RunLateUpdates() => LateUpdaters.Run();

    /// <summary>Before-render hooks of every started, enabled component that has one.</summary>
    internal static void RunBeforeRender() => BeforeRenderers.Run();

    internal static void RunApplicationQuit()
    {
        // Components that never had their creation hook get no quit hook.
        foreach (var c in SceneObject.FindObjectsOfType<Component>())
            if (c.Created) Invoke(c, static x => x.RunOnApplicationQuit());
    }

    internal static void DestroyAtEndOfFrame(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        // The object stays usable until the end of the frame. Queueing it twice is harmless, as
        // DestroyNow ignores an object already destroyed.
        _destroyQueue.Add(obj);
    }

    internal static void RunEndOfFrameDestruction()
    {
        // Objects queued by destruction hooks go in this same call, batch by batch, until none are
        // left.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue;
            _destroyQueue = new List<EngineObject>();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case SceneObject so:
                DestroyObject(so);
                return;
            case Transform t:
                Log.Error($"Destroying the transform of '{t.Name}' is not allowed; destroy the object instead.");
                return;
            case Component c:
                DestroyComponent(c, detach: true);
                return;
            default:
                (obj as DataAsset)?.Disable();
                obj.IsDestroyed = true;
                (obj as IDisposable)?.Dispose();
                return;
        }
    }

    private static void DestroyObject(SceneObject obj)
    {
        // Sleep first, so every enabled component of the subtree gets its disable hook.
        if (obj.IsAwake)
        {
            obj.ActiveSelfFlag = false;
            RefreshSubtree(obj);
        }
        // Only the top object is unlinked, after its whole subtree is destroyed, so the parent's
        // children-changed hook sees the list without it.
        DestroySubtree(obj);
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.ChildList.Remove(obj.Transform);
            NotifyChildrenChanged(parent);
        }
        else
        {
            obj.SceneRef.RemoveRoot(obj);
        }
    }

    private static void DestroySubtree(SceneObject obj)
    {
        // Components stay in the object's list, since the whole object goes. A parent's destroy
        // hooks run before those of its children.
        foreach (var c in obj.Components.ToArray()) DestroyComponent(c, detach: false);
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.ChildList.ToArray()) DestroySubtree(child.SceneObject);
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledState) Disable(c);
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            DelayedCalls.Cancel(b, null);
        }
        if (c.Created) Invoke(c, static x => x.RunOnDestroyed());
        // Set after the destroy hook, which therefore still sees its component as not destroyed.
        c.IsDestroyed = true;
        ComponentRegistry.Remove(c);
        // Disable has already removed an enabled component; this catches one that a hook enabled
        // again, and does nothing for a component in no list.
        LeaveUpdates(c);
        if (detach) c.SceneObject.RemoveComponent(c);
    }
}
