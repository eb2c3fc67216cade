namespace Bench;

using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Game.Labyrinth;

/// <summary>
/// Building a random labyrinth of 10 × 10 and of 60 × 60 cells: the old one destroyed, a new one placed, and the
/// frame that takes the destroyed objects away. The set-up prints the objects placed per build, so time and
/// objects can be set against the number of corridor cells.
/// </summary>
[MemoryDiagnoser]
public class LabyrinthBuildBenchmark
{
    private HeadlessHost _host = null!;
    private initLevel _builder = null!;

    [Params(10, 60)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new LabyrinthBenchGame(Size));
        _host.RunFrames(2);
        _builder = SceneObject.FindComponent<initLevel>()!;
        long cubes = 0, blocks = 0, objects = 0;
        const int samples = 50;
        for (var n = 0; n < samples; n++)
        {
            Rebuild();
            cubes += _builder.iHowManuMainCubesCreated;
            blocks += _builder.blickNumber;
            objects += _host.Runtime.ObjectCount;
        }
        Console.WriteLine($"// labyrinth {Size}: {cubes / (double)samples:0.0} main cubes, {blocks / (double)samples:0.0} block cubes, {objects / (double)samples:0} scene objects a build (mean of {samples})");
    }

    [Benchmark]
    public void Rebuild()
    {
        _builder.Rebuild();
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
