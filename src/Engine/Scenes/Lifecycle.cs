/*
 * Turns changes of active flags, parents and enabled flags into component hooks. RefreshSubtree
 * works out which objects are awake and passes their components to Awaken, Enable or Disable. A
 * component that takes a start waits in StartQueue until RunStarts has run its Start hook, and
 * only then joins the per-frame lists that HookList walks. Destruction goes through DestroyNow,
 * either at once or from DestroyQueue at the end of the frame. Hooks can call back into this
 * class, so Created, EnabledState, Started and IsAwake are set before the hooks they guard, and
 * state is read again afterwards.
 */
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// Runs component hooks as objects are created, activated, enabled, started, updated and
/// destroyed, and keeps the lists of components that take per-frame hooks.
/// </summary>
internal static class Lifecycle
{
    /// <summary>The current player's hook lists and queues.</summary>
    [CreatedWithPlayer(100)]
    internal sealed class Hooks : PlayerModule
    {
        /// <summary>
        /// Not readonly, because RunStarts puts a fresh list here before it walks the old one;
        /// DestroyQueue is swapped in the same way.
        /// </summary>
        internal List<Component> StartQueue = new();
        internal readonly HookList Updaters = new(HookList.Update);
        internal readonly HookList LateUpdaters = new(HookList.LateUpdate);
        internal readonly HookList BeforeRenderers = new(HookList.BeforeRender);
        internal List<EngineObject> DestroyQueue = new();

        protected internal override void Join(Player player)
        {
            player.AddPhaseHandler(FramePhase.Starts, RunStarts);
            // The delegate is bound to this HookList instance, so the list field must keep its
            // instance for the player's life; replacing it would leave the phase running the old
            // list.
            player.AddPhaseHandler(FramePhase.Updates, Updaters.Run);
            player.AddPhaseHandler(FramePhase.LateUpdates, LateUpdaters.Run);
            player.AddPhaseHandler(FramePhase.BeforeRender, BeforeRenderers.Run);
            player.AddPhaseHandler(FramePhase.EndOfFrame, RunEndOfFrameDestruction);
            player.AddPhaseHandler(FramePhase.Quit, RunApplicationQuit);
        }
    }

    private static Hooks State => Player.Module<Hooks>();

    /// <summary>Components that take the per-frame hook, for diagnostics and benchmarks.</summary>
    internal static int UpdaterCount => State.Updaters.Count;

    /// <summary>
    /// A hook that throws is logged and goes no further, so the caller's remaining steps and the
    /// other components' hooks still run.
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
            // Set before the hook, so a creation hook that toggles its own component and comes
            // back here does not run a second time.
            c.Created = true;
            Invoke(c, static x => x.RunOnCreated());
        }
        // Everything is checked again because the creation hook may have destroyed or disabled the
        // component, put its object to sleep, or already enabled it through RefreshEnabled.
        if (!c.IsDestroyed && c.IsEnabledSelf && !c.EnabledState && c.SceneObject.IsAwake) Enable(c);
    }

    /// <summary>
    /// Brings EnabledState in line with the Enabled flag. Enabling on a sleeping object does
    /// nothing yet; Awaken picks the flag up when the object wakes. A component not yet created
    /// goes through Awaken, so its creation hook comes before its enable hook.
    /// </summary>
    internal static void RefreshEnabled(Behaviour b)
    {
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
        // Set before the hook, so that an enable hook that disables its own component is seen as a
        // real change and reaches Disable; the check after the hook then stops the start and the
        // joining.
        c.EnabledState = true;
        Invoke(c, static x => x.RunOnEnabled());
        if (c.IsDestroyed || !c.EnabledState) return;
        if (!c.Started)
        {
            // Starting would call the base's empty Start and join no list: it is done at once.
            if (!ComponentType.Of(c.GetType()).TakesStart) c.Started = true;
            else if (!c.StartQueued)
            {
                // Keeps one queue entry per component: enabled, disabled and enabled again before
                // the Starts phase, it is still queued once.
                c.StartQueued = true;
                State.StartQueue.Add(c);
            }
        }
        else
        {
            JoinUpdates(c);
        }
    }

    private static void Disable(Component c)
    {
        // The flag and the lists are dealt with before the hook, so a disable hook that enables
        // the component again leaves it enabled and joined; leaving the lists afterwards would
        // undo that.
        c.EnabledState = false;
        LeaveUpdates(c);
        Invoke(c, static x => x.RunOnDisabled());
    }

    /// <summary>
    /// Safe to repeat for a member, since HookList.Join ignores a component that already holds a
    /// slot. The type decides which of the lists take it.
    /// </summary>
    private static void JoinUpdates(Component c)
    {
        var hooks = State;
        var type = ComponentType.Of(c.GetType());
        hooks.Updaters.Join(c, type);
        hooks.LateUpdaters.Join(c, type);
        hooks.BeforeRenderers.Join(c, type);
    }

    private static void LeaveUpdates(Component c)
    {
        var hooks = State;
        hooks.Updaters.Leave(c);
        hooks.LateUpdaters.Leave(c);
        hooks.BeforeRenderers.Leave(c);
    }

    /// <summary>
    /// Brings an object and its subtree in line with its active flags and its scene: objects that
    /// wake get creation and enable hooks (parents first), objects that sleep get disable hooks.
    /// </summary>
    /// <summary>Tells the components of the waiting <paramref name="scene"/> that prepare while pending (<see cref="IPreparesWhilePending"/>), roots in order, parents before children.</summary>
    internal static void PrepareWhilePending(Scene scene)
    {
        // Walks a copy of the roots, so preparing may add or remove roots. Inactive objects are
        // included because nothing in a waiting scene is awake yet.
        foreach (var root in scene.Roots.ToArray())
            foreach (var preparing in root.GetComponentsInChildren<IPreparesWhilePending>(includeInactive: true))
                preparing.PrepareWhilePending();
    }

    /// <summary>
    /// An object is awake when its own flag is set, it is not destroyed, and its parent is awake
    /// or, for a root, its scene is live. An active child of a sleeping parent therefore stays
    /// asleep, and an object that was and stays asleep needs no visit to its children.
    /// </summary>
    internal static void RefreshSubtree(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        bool shouldBeAwake = obj.ActiveSelfFlag && !obj.IsDestroyed && (parent == null ? obj.SceneRef.IsLive : parent.SceneObject.IsAwake);
        if (shouldBeAwake == obj.IsAwake)
        {
            // Still visit children: their own flags may differ from what they were computed with.
            if (shouldBeAwake) RefreshChildren(obj.Transform);
            return;
        }
        // Must precede the hooks: Awaken enables a component only when its object is already
        // marked awake.
        obj.IsAwake = shouldBeAwake;
        using (var components = new Snapshot<Component>(obj.ComponentSpan))
        {
            if (shouldBeAwake)
            {
                foreach (var c in components.Items) Awaken(c);
            }
            else
            {
                foreach (var c in components.Items)
                {
                    if (c.EnabledState) Disable(c);
                    // Stops the routines of disabled behaviours too, since disabling alone does
                    // not stop them.
                    if (c is Behaviour b) Routines.StopAll(b);
                }
            }
        }
        RefreshChildren(obj.Transform);
    }

    private static void RefreshChildren(Transform t)
    {
        if (t.ChildCount == 0) return;
        using var children = new Snapshot<Transform>(t.ChildSpan);
        foreach (var child in children.Items) RefreshSubtree(child.SceneObject);
    }

    internal static void OnParentChanged(Transform moved, Transform? oldParent, Transform? newParent)
    {
        // Waking and sleeping under the new parent come first, so the parent hooks reach the
        // components that are enabled after the move.
        RefreshSubtree(moved.SceneObject);
        NotifyParentChanged(moved);
        if (oldParent != null) NotifyChildrenChanged(oldParent);
        if (newParent != null) NotifyChildrenChanged(newParent);
    }

    private static void NotifyParentChanged(Transform t)
    {
        if (t.SceneObject.IsAwake)
        {
            using var components = new Snapshot<Component>(t.SceneObject.ComponentSpan);
            foreach (var c in components.Items)
                if (c.EnabledState) Invoke(c, static x => x.RunOnParentChanged());
        }
        if (t.ChildCount == 0) return;
        using var children = new Snapshot<Transform>(t.ChildSpan);
        foreach (var child in children.Items) NotifyParentChanged(child);
    }

    private static void NotifyChildrenChanged(Transform t)
    {
        if (!t.SceneObject.IsAwake || t.IsDestroyed) return;
        using var components = new Snapshot<Component>(t.SceneObject.ComponentSpan);
        foreach (var c in components.Items)
            if (c.EnabledState) Invoke(c, static x => x.RunOnChildrenChanged());
    }

    /// <summary>Start hooks of every component enabled since the last frame, in the order they were enabled.</summary>
    private static void RunStarts()
    {
        var hooks = State;
        while (hooks.StartQueue.Count > 0)
        {
            // The batch is taken off the queue first, because a Start hook that enables a
            // component adds to StartQueue, and a list must not change under its own foreach.
            var batch = hooks.StartQueue;
            hooks.StartQueue = new List<Component>();
            foreach (var c in batch)
            {
                // Cleared even when the entry is skipped, so a component disabled before its start
                // can be queued again when it is next enabled.
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started || !c.EnabledState) continue;
                // Set before the hook, so a Start hook that disables and enables its component
                // joins the lists through Enable rather than queueing a second start.
                c.Started = true;
                Invoke(c, static x => x.RunStart());
                if (!c.IsDestroyed && c.EnabledState) JoinUpdates(c);
            }
            // Components enabled by a Start hook start in the next frame.
            if (hooks.StartQueue.Count > 0) break;
        }
    }

    private static void RunApplicationQuit()
    {
        foreach (var c in SceneObject.FindObjectsOfType<Component>())
            if (c.Created) Invoke(c, static x => x.RunOnApplicationQuit());
    }

    /// <summary>
    /// The object stays alive until the EndOfFrame phase. It may be queued twice; DestroyNow
    /// ignores the second entry.
    /// </summary>
    internal static void DestroyAtEndOfFrame(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        State.DestroyQueue.Add(obj);
    }

    private static void RunEndOfFrameDestruction()
    {
        var hooks = State;
        // Goes on until the queue stays empty, so objects queued by destroy hooks go in the same
        // frame, unlike starts.
        while (hooks.DestroyQueue.Count > 0)
        {
            var batch = hooks.DestroyQueue;
            hooks.DestroyQueue = new List<EngineObject>();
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
                // Set before Dispose, so a Dispose that leads back here returns at the destroyed
                // case.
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
            // With the flag cleared, RefreshSubtree finds that the object should sleep and
            // disables the whole subtree before the first destroy hook runs.
            obj.ActiveSelfFlag = false;
            RefreshSubtree(obj);
        }
        // Runs before the unlinking below, so destroy hooks still find the object in its place in
        // the tree.
        DestroySubtree(obj);
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChild(obj.Transform);
            NotifyChildrenChanged(parent);
        }
        else
        {
            obj.SceneRef.RemoveRoot(obj);
        }
    }

    private static void DestroySubtree(SceneObject obj)
    {
        // No detaching one by one, as the whole object goes. An object's components are destroyed
        // before its children are visited.
        using (var components = new Snapshot<Component>(obj.ComponentSpan))
            foreach (var c in components.Items) DestroyComponent(c, detach: false);
        obj.IsDestroyed = true;
        using var children = new Snapshot<Transform>(obj.Transform.ChildSpan);
        foreach (var child in children.Items) DestroySubtree(child.SceneObject);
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
        // A component whose creation hook never ran gets no destroy hook. IsDestroyed is still
        // false while the hook runs.
        if (c.Created) Invoke(c, static x => x.RunOnDestroyed());
        c.IsDestroyed = true;
        ComponentRegistry.Remove(c);
        // Needed although Disable has already done it: the destroy hook could have enabled the
        // component again. Leaving a list it is not in does nothing.
        LeaveUpdates(c);
        if (detach) c.SceneObject.RemoveComponent(c);
    }
}
