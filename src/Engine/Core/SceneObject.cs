namespace Engine.Core;

using Engine.Scenes;

/// <summary>
/// A named object of a scene: a transform, a tag, an active flag and its components.
/// Created objects belong to the scene being built or, outside a build, to the active scene.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private readonly EngineRuntime _runtime;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        _runtime = EngineRuntime.Current;
        Transform = new Transform(this);
        Scene = _runtime.Objects.AdoptingScene;
        _activeInHierarchy = true;
        _runtime.Objects.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = DefaultTag;
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; objects kept across loads keep their first scene.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool IsDestroyPending { get; private set; }
    public bool KeptAcrossLoads { get; private set; }
    internal EngineRuntime Runtime => _runtime;

    public IReadOnlyList<Component> Components => _components;

    // The engine's own loops walk the list itself: an interface enumerator would be allocated each time.
    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshHierarchy();
    }

    /// <summary>Keeps this object (it must be a root) and its children when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
        {
            Log.Warning($"KeepAcrossLoads: '{Name}' is not a root object; its root is kept instead.");
            Transform.Root.SceneObject.KeepAcrossLoads();
            return;
        }
        KeptAcrossLoads = true;
    }

    public T Add<T>() where T : Component, new() => Add<T>(null);

    /// <summary>Adds a component; <paramref name="setup"/> runs before its creation callback.</summary>
    public T Add<T>(Action<T>? setup) where T : Component, new()
    {
        var component = new T();
        Attach(component, setup is null ? null : c => setup((T)c));
        return component;
    }

    /// <summary>Adds a component made elsewhere (a type known only at run time).</summary>
    public Component Add(Component component, Action<Component>? setup = null)
    {
        Attach(component, setup);
        return component;
    }

    private void Attach(Component component, Action<Component>? setup)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        component.Callbacks = CallbackMasks.Of(component.GetType());
        _components.Add(component);
        setup?.Invoke(component);
        if (_runtime.Objects.IsBuilding)
        {
            _runtime.Objects.DeferCreation(component);
        }
        else
        {
            RefreshComponent(component);
        }
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved) return t;
        }
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        var found = Get<T>();
        component = found!;
        return found is not null;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved) results.Add(t);
        }
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetAll(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetAllInChildren(results, includeInactive);
        }
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending) return;
        IsDestroyPending = true;
        _runtime.Objects.QueueDestroy(this);
    }

    public static void Destroy(SceneObject? target) => target?.Destroy();

    public override string ToString() => Name;

    // ---- queries over every live object of the running game ----

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.Objects.FindByName(name);

    public static SceneObject? FindWithTag(string tag) => EngineRuntime.Current.Objects.FindByTag(tag);

    /// <summary>Every object with this tag: the active ones, or all of them.</summary>
    public static SceneObject[] FindAllWithTag(string tag, bool includeInactive = false) =>
        EngineRuntime.Current.Objects.FindAllByTag(tag, includeInactive);

    public static T? FindComponent<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Objects.FindComponent<T>(includeInactive);

    public static T[] FindComponents<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Objects.FindComponents<T>(includeInactive);

    // ---- internals ----

    internal void RemoveComponent(Component component)
    {
        if (component.IsRemoved) return;
        component.Flags |= ComponentFlags.Removed;
        _runtime.Objects.QueueRemoval(component);
    }

    internal void DetachRemoved(Component component) => _components.Remove(component);

    internal void RefreshHierarchy()
    {
        var parent = Transform.Parent;
        _activeInHierarchy = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        // A component's callbacks may change the hierarchy: walk by index over what is there now.
        for (var i = 0; i < _components.Count; i++) RefreshComponent(_components[i]);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.RefreshHierarchy();
    }

    /// <summary>Runs the creation, enable and disable transitions that the current state calls for.</summary>
    internal void RefreshComponent(Component c)
    {
        if (IsDestroyed || c.IsRemoved) return;
        if ((c.Flags & ComponentFlags.Deferred) != 0) return;
        if (!c.IsCreated)
        {
            if (!_activeInHierarchy) return;
            c.Flags |= ComponentFlags.Created;
            _runtime.Objects.RegisterComponent(c);
            _runtime.Safely(c, static x => x.OnCreated());
            if (IsDestroyed || c.IsRemoved) return;
        }
        var shouldLive = c.Enabled && _activeInHierarchy;
        if (shouldLive == c.IsLive) return;
        if (shouldLive)
        {
            c.Flags |= ComponentFlags.Live;
            _runtime.Objects.LiveVersion++;
            if (!c.IsStarted) _runtime.Objects.QueueStart(c);
            _runtime.Safely(c, static x => x.OnEnabled());
        }
        else
        {
            c.Flags &= ~ComponentFlags.Live;
            _runtime.Objects.LiveVersion++;
            _runtime.Safely(c, static x => x.OnDisabled());
        }
    }

    /// <summary>Tears the object down now: disable and destroy callbacks, unregistration.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyNow();
        IsDestroyed = true;
        _runtime.Routines.StopOwnedBy(this);
        foreach (var c in _components)
        {
            if (c.IsLive)
            {
                c.Flags &= ~ComponentFlags.Live;
                _runtime.Objects.LiveVersion++;
                _runtime.Safely(c, static x => x.OnDisabled());
            }
            if (c.IsCreated) _runtime.Safely(c, static x => x.OnDestroyed());
            c.Flags |= ComponentFlags.Removed;
        }
        Transform.DetachFromParentForDestroy();
        _runtime.Objects.Unregister(this);
    }

    internal void SetActiveInHierarchyForBuild(bool value) => _activeInHierarchy = value;
}
