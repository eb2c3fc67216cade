/*
 * Lays out a repeatable physics load: uneven ground, boxes without a rigid body, and capsules that
 * have one and are driven by a walker. Loading the registered scene runs Build, which makes the
 * height map first because boxes and capsules take their height from it. The walkers then steer
 * the capsules on each physics step.
 */
namespace Bench;

using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

/// <summary>One terrain of 128 × 128 cells with 300 static boxes on it and 20 capsules walking about.</summary>
public sealed class PhysicsBenchGame : IGame
{
    public const int Cells = 128;
    public const int Boxes = 300;
    public const int Capsules = 20;

    public string ProductName => "Vessa Bench";
    public string VersionText => "0.0";
    public string FirstScene => "Bench/physics";
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime) => runtime.Scenes.Register(FirstScene, Build);

    private static void Build()
    {
        var map = new HeightMap(Cells, Cells, 1f);
        map.Fill((x, z) => 2f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f));
        new SceneObject("Terrain").Add<TerrainCollider>(t => t.HeightMap = map);
        // The fixed seed gives the same layout every run. Each box draws x, z, turn, width and
        // depth in that order, so an added or moved draw shifts everything after it.
        var random = new Random(5);
        for (var i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("Box");
            // Between 4 and 124, which keeps box centres 4 units from the map's edge.
            var x = 4 + random.NextSingle() * (Cells - 8);
            var z = 4 + random.NextSingle() * (Cells - 8);
            box.Transform.Position = new Vector3(x, map.HeightAt(x, z) + 0.4f, z);
            box.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 90f, 0);
            box.Add<BoxCollider>(b => b.Size = new Vector3(1 + random.NextSingle(), 1, 1 + random.NextSingle()));
        }
        for (var i = 0; i < Capsules; i++)
        {
            var capsule = new SceneObject("Capsule");
            // One line along z = 64, five units apart, from x = 10 to 105.
            var x = 10 + i * 5f;
            capsule.Transform.Position = new Vector3(x, map.HeightAt(x, 64) + 1.5f, 64);
            capsule.Add<RigidBody>(rb =>
            {
                rb.FreezeRotation = true;
                rb.CanSleep = false;
            });
            capsule.Add<CapsuleCollider>();
            // Headings are in radians, 0.7 apart, so neighbours set off in different directions.
            // The lambda reads the shared loop variable and must run before i moves on.
            capsule.Add<PhysicsBenchWalker>(w => w.Heading = i * 0.7f);
        }
    }
}
