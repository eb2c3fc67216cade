/*
 * Keeps the books for scene objects and components between creation and teardown. SceneObject
 * registers itself on construction and hands over a component when it is first created, which
 * files it in the lists its callback mask asks for. Components added during a build are held back
 * until the outermost build ends, and starts wait in a queue for RunPendingStarts. Removal and
 * destruction are queued as well: FlushEndOfFrame runs their callbacks, and Compact then drops the
 * dead entries. LiveVersion ties this to LiveIndex, so whatever changes a list or a component's
 * liveness must move it on.
 */
namespace Engine.Core;

using Engine.Scenes;

/// <summary>
/// Every live scene object and component of a runtime, the per-callback lists the loop walks,
/// and the work queued for the end of the frame (removals, destruction).
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly EngineRuntime _runtime;
    private readonly List<SceneObject> _objects = new(1024);
    private readonly List<Component> _pendingStart = new(64);
    /// <summary>
    /// Holds the starts being run, so that OnStarted may queue more into _pendingStart without
    /// changing the list being walked.
    /// </summary>
    private readonly List<Component> _startBatch = new(64);
    private readonly List<SceneObject> _destroyQueue = new(16);
    private readonly List<Component> _removalQueue = new(16);
    private readonly List<Component> _deferred = new(256);
    private bool _objectsDirty;
    private bool _listsDirty;
    private int _buildDepth;
    private readonly Predicate<SceneObject> _isDestroyed = static o => o.IsDestroyed;
    private readonly Predicate<Component> _isRemoved = static c => c.IsRemoved;

    public ObjectRegistry(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Moves on whenever a component becomes live or stops being live, and whenever a callback list changes: the live
    /// indexes of the lists are good until it moves.
    /// </summary>
    internal int LiveVersion;

    internal readonly List<Component> FrameList = new(1024);
    internal readonly List<Component> StepList = new(256);
    internal readonly List<Component> GuiList = new(256);
    internal readonly List<Component> AllComponents = new(2048);

    public IReadOnlyList<SceneObject> Objects => _objects;
    public int Count => _objects.Count;

    /// <summary>The scene new objects join: the one being built, else the active one.</summary>
    public Scene? AdoptingScene => BuildingScene ?? _runtime.Scenes.Active;
    public Scene? BuildingScene { get; private set; }
    public bool IsBuilding => _buildDepth > 0;

    public void Register(SceneObject obj) => _objects.Add(obj);

    /// <summary>
    /// Only marks the list: DestroyNow calls this while loops here may be walking _objects, so the
    /// entry stays until Compact removes it by its IsDestroyed flag.
    /// </summary>
    public void Unregister(SceneObject obj) => _objectsDirty = true;

    public void RegisterComponent(Component c)
    {
        if ((c.Flags & ComponentFlags.Registered) != 0) return;
        c.Flags |= ComponentFlags.Registered;
        AllComponents.Add(c);
        LiveVersion++;
        // The mask is read only here, so Callbacks must be set before registration, as
        // SceneObject.Attach does; a later change would not move the component between lists.
        if ((c.Callbacks & CallbackMask.Frame) != 0) FrameList.Add(c);
        if ((c.Callbacks & CallbackMask.PhysicsStep) != 0) StepList.Add(c);
        if ((c.Callbacks & CallbackMask.Gui) != 0) GuiList.Add(c);
    }

    // ---- builds: fields are set on every object before any creation callback runs ----

    public void BeginBuild(Scene? scene)
    {
        // Builds nest and the outermost scene wins: BeginBuild(A) then BeginBuild(B) leaves A in
        // place at depth 2. The first EndBuild brings the depth to 1 and returns; the second
        // reaches 0 and runs the deferred creations.
        if (_buildDepth++ == 0) BuildingScene = scene;
    }

    public void DeferCreation(Component c)
    {
        c.Flags |= ComponentFlags.Deferred;
        _deferred.Add(c);
    }

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Cleared before the callbacks run, so objects they create outside a build of their own
        // join the active scene.
        BuildingScene = null;
        // Creation callbacks may build templates themselves, which append to the list.
        for (var i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            // RefreshComponent returns early while this flag is set, so it has to go first.
            c.Flags &= ~ComponentFlags.Deferred;
            if (!c.IsRemoved && !c.SceneObject.IsDestroyed) c.SceneObject.RefreshComponent(c);
        }
        // A build nested in a creation callback gets here first, having walked the whole list
        // itself; the outer loop then finds a count of 0 and ends.
        _deferred.Clear();
    }

    // ---- starts ----

    public void QueueStart(Component c)
    {
        if ((c.Flags & ComponentFlags.PendingStart) != 0) return;
        c.Flags |= ComponentFlags.PendingStart;
        _pendingStart.Add(c);
    }

    /// <summary>Runs the start of every component that is live now; others keep waiting.</summary>
    public void RunPendingStarts()
    {
        // Starting a component may make others live, which queues them again; they start in a
        // further pass of this same call.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            var ranAny = false;
            foreach (var c in _startBatch)
            {
                if (c.IsRemoved || c.IsStarted) { c.Flags &= ~ComponentFlags.PendingStart; continue; }
                // Parked no longer: becoming live queues it again, so a disabled one costs nothing each frame.
                if (!c.IsLive) { c.Flags &= ~ComponentFlags.PendingStart; continue; }
                // Started is set before the callback, so a component disabled and enabled again
                // inside its own OnStarted is not queued a second time.
                c.Flags = (c.Flags & ~ComponentFlags.PendingStart) | ComponentFlags.Started;
                ranAny = true;
                _runtime.Safely(c, static x => x.OnStarted());
            }
            if (!ranAny) break;
        }
    }

    // ---- end of frame ----

    public void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    public void QueueRemoval(Component c) => _removalQueue.Add(c);

    public void FlushEndOfFrame()
    {
        // Walked by index with the count read afresh, because a callback may queue another
        // removal, which is then handled in this same pass.
        for (var i = 0; i < _removalQueue.Count; i++)
        {
            var c = _removalQueue[i];
            var owner = c.SceneObject;
            // DestroyNow has already run this component's disable and destroy callbacks; going on
            // would run OnDestroyed twice.
            if (owner.IsDestroyed) continue;
            if (c.IsLive)
            {
                c.Flags &= ~ComponentFlags.Live;
                LiveVersion++;
                _runtime.Safely(c, static x => x.OnDisabled());
            }
            // A component whose object was never active has not had OnCreated, so it gets no
            // OnDestroyed either.
            if (c.IsCreated) _runtime.Safely(c, static x => x.OnDestroyed());
            _runtime.Routines.StopOwnedBy(c);
            owner.DetachRemoved(c);
            _listsDirty = true;
        }
        _removalQueue.Clear();
        // An object already torn down along with its parent returns at once from DestroyNow.
        // Removals queued by these callbacks wait for the next flush, as that queue has been
        // emptied.
        for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        if (_destroyQueue.Count > 0) _listsDirty = true;
        _destroyQueue.Clear();
        Compact();
    }

    /// <summary>Destroys every object that is not kept across loads, at once.</summary>
    public void DestroyForSceneChange()
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            // Only roots are tested, since DestroyNow takes the children along: a child stays or
            // goes with its root, whatever its own flag says.
            if (!o.IsDestroyed && o.Transform.Parent is null && !o.KeptAcrossLoads) o.DestroyNow();
        }
        _listsDirty = true;
        Compact();
    }

    public void Compact()
    {
        if (_objectsDirty)
        {
            _objects.RemoveAll(_isDestroyed);
            _objectsDirty = false;
        }
        if (_listsDirty)
        {
            AllComponents.RemoveAll(_isRemoved);
            FrameList.RemoveAll(_isRemoved);
            StepList.RemoveAll(_isRemoved);
            GuiList.RemoveAll(_isRemoved);
            _pendingStart.RemoveAll(_isRemoved);
            // Removal shifts places: with A, B, C in a list, dropping A moves C from 2 to 1, so
            // indexes built earlier would point at the wrong components.
            LiveVersion++;
            _listsDirty = false;
        }
    }

    // ---- queries ----

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
        {
            // The earliest registered match wins. An object with a pending Destroy is still found
            // until the end-of-frame flush.
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        }
        return null;
    }

    public SceneObject[] FindAllByTag(string tag, bool includeInactive)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy) && o.Tag == tag) list.Add(o);
        }
        return list.ToArray();
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            // Activity is judged on the object alone: a disabled component on an active object
            // still matches.
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
            {
                if (c is T t && !c.IsRemoved) return t;
            }
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
            {
                if (c is T t && !c.IsRemoved) list.Add(t);
            }
        }
        return list.ToArray();
    }
}
