namespace Engine.Core;

using Engine.Physics;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>.
/// Lifecycle, in order: <see cref="OnCreated"/> once, when the object is first active (after the
/// setup passed to <c>Add</c>, or after a scene or template build has set every field);
/// <see cref="OnEnabled"/> each time it becomes enabled and active in the hierarchy;
/// <see cref="OnStarted"/> once, before the first frame in which it is enabled and active;
/// then every frame <see cref="OnFrame"/>, every physics step <see cref="OnPhysicsStep"/>,
/// every GUI pass <see cref="OnGuiPass"/>; <see cref="OnDisabled"/> when it stops being enabled
/// and active; <see cref="OnDestroyed"/> once, at the end of the frame in which it was removed
/// or its object destroyed.
/// </summary>
public abstract class Component
{
    internal ComponentFlags Flags;
    internal CallbackMask Callbacks;
    private bool _enabled = true;
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;

    /// <summary>Disabled components get no frame, step or GUI callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, attached, not removed, and its object active in the hierarchy.</summary>
    public bool IsLive => (Flags & ComponentFlags.Live) != 0;
    public bool IsRemoved => (Flags & ComponentFlags.Removed) != 0;
    internal bool IsCreated => (Flags & ComponentFlags.Created) != 0;
    internal bool IsStarted => (Flags & ComponentFlags.Started) != 0;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Remove() => _owner?.RemoveComponent(this);

    public T? Get<T>() where T : class => _owner?.Get<T>();

    /// <summary>Starts a routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) => EngineRuntime.Current.Routines.Start(this, body);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopOwnedBy(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public Routine CallLater(float seconds, Action action) => StartRoutine(Routines.Later(seconds, action));

    /// <summary>Calls <paramref name="action"/> after <paramref name="first"/> seconds and then every <paramref name="interval"/>.</summary>
    public Routine CallRepeating(float first, float interval, Action action) => StartRoutine(Routines.Repeating(first, interval, action));

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnGuiPass() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerExited(Collider other) { }
    protected internal virtual void OnCollisionEnded(Collider other) { }
    /// <summary>The pointer clicked or touched this object's collider.</summary>
    protected internal virtual void OnClicked() { }
    protected internal virtual void OnAppPaused(bool paused) { }
    protected internal virtual void OnAppQuitting() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
}
