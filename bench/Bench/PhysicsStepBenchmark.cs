namespace Bench;

using BenchmarkDotNet.Attributes;
using Engine.Hosting;

/// <summary>
/// The physics of one fixed step (0.02 s) with 300 static boxes, a 128 × 128 terrain and 20 walking
/// capsules: the walkers and the engine's step, and a whole headless frame holding one step. The goal
/// is under 1 ms a step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private HeadlessHost _host = null!;
    private IEngineSystem _physics = null!;
    private PhysicsBenchWalker[] _walkers = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new PhysicsBenchGame()) { FrameDuration = 0.02f };
        _physics = _host.Runtime.Physics;
        _walkers = Engine.Core.SceneObject.FindComponents<PhysicsBenchWalker>();
        // Landed and walking, with the contact lists grown.
        _host.RunFrames(150);
    }

    [Benchmark]
    public void Step()
    {
        foreach (var w in _walkers) w.Drive(0.02f);
        _physics.PhysicsStep(0.02f);
    }

    [Benchmark]
    public void FrameWithOneStep() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
