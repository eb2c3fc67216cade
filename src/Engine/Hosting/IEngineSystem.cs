namespace Engine.Hosting;

/// <summary>An engine service that runs inside the loop (physics, networking) rather than as a component.</summary>
public interface IEngineSystem
{
    /// <summary>At the start of a frame, after input, before starts (network polling belongs here).</summary>
    void BeginFrame() { }

    /// <summary>After the components' physics-step callbacks of one fixed step.</summary>
    void PhysicsStep(float step) { }

    /// <summary>After the frame callbacks and routines.</summary>
    void LateFrame() { }

    void Shutdown() { }
}
