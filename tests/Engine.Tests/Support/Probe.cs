/*
 * Turns the callbacks of a component into journal lines and lets a test run its own code inside
 * them. Where a callback has a hook, the line is written first, so whatever the hook causes comes
 * later in the journal. A hook for creation has to be set in the callback passed to Add, since
 * OnCreated has already run when Add returns.
 */
namespace Engine.Tests.Support;

using Engine.Core;

/// <summary>A component that writes each callback it gets to a journal and runs the test's hooks.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Starts as a private journal so that writing works without any setup; tests that compare
    /// lines assign their own.
    /// </summary>
    public Journal Journal { get; set; } = new();
    public string Label { get; set; } = "probe";
    public int Value { get; set; }
    public Action<Probe>? WhenCreated { get; set; }
    public Action<Probe>? WhenStarted { get; set; }
    public Action<Probe>? WhenFrame { get; set; }
    public Action<Probe>? WhenStep { get; set; }
    public Action<Probe>? WhenGui { get; set; }

    protected internal override void OnCreated()
    {
        Write("created");
        WhenCreated?.Invoke(this);
    }

    protected internal override void OnEnabled() => Write("enabled");

    protected internal override void OnStarted()
    {
        Write("started");
        WhenStarted?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Write("frame");
        WhenFrame?.Invoke(this);
    }

    protected internal override void OnPhysicsStep()
    {
        Write("step");
        WhenStep?.Invoke(this);
    }

    protected internal override void OnGuiPass()
    {
        Write("gui");
        WhenGui?.Invoke(this);
    }

    protected internal override void OnDisabled() => Write("disabled");

    protected internal override void OnDestroyed() => Write("destroyed");

    public void Write(string what) => Journal.Write(Label, what);
}
