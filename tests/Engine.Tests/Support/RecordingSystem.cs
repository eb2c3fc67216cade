namespace Engine.Tests.Support;

using Engine.Hosting;

/// <summary>An engine system that writes its calls to a journal.</summary>
public sealed class RecordingSystem : IEngineSystem
{
    private readonly Journal _journal;

    public RecordingSystem(Journal journal) => _journal = journal;

    public void BeginFrame() => _journal.Write("system", "begin");

    public void PhysicsStep(float step) => _journal.Write("system", "step");

    public void LateFrame() => _journal.Write("system", "late");
}
