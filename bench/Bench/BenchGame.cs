/*
 * Configure only registers Build under the first scene's name, so no object exists until the
 * engine loads that scene and Build fills it from index arithmetic alone, which makes every run's
 * crowd identical.
 */
namespace Bench;

using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;

/// <summary>One scene of <see cref="ObjectCount"/> objects, each with a spinner, a drifter and a payload.</summary>
public sealed class BenchGame : IGame
{
    public BenchGame(int objectCount) => ObjectCount = objectCount;

    public int ObjectCount { get; }
    public string ProductName => "Vessa Bench";
    public string VersionText => "0.0";
    public string FirstScene => "Bench/crowd";
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime) => runtime.Scenes.Register(FirstScene, Build);

    private void Build()
    {
        for (var i = 0; i < ObjectCount; i++)
        {
            var o = new SceneObject("crowd-" + i);
            // Rows of 40: integer division gives the row, so object 85 stands at (5, 0, 2).
            o.Transform.LocalPosition = new Vector3(i % 40, 0f, i / 40);
            o.Add<Spinner>(s => s.DegreesPerSecond = 30f + i % 90);
            // X speed runs from -1 to 1 and Z from -2 to 2; object 7 gets zero for both and stays
            // put.
            o.Add<Drifter>(d => d.Velocity = new Vector3(i % 3 - 1, 0f, i % 5 - 2));
            o.Add<Payload>();
        }
    }
}
