/*
 * Builds a fixed scene from formulas, with no random numbers, so that frame rates of separate runs
 * compare the same picture. Configure lifts the frame limits and registers Build; loading the
 * scene then runs Build, which places the camera and light, the terrain, and the shapes standing
 * on it. The counter it adds at the end measures for Seconds and quits the application, after
 * which the caller reads the result from Counter.
 */
namespace Bench;

using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

/// <summary>
/// The window draw benchmark's scene: 300 boxes, a terrain of 128 × 128 cells and 20 capsules under
/// sky and fog, all in view of one camera, and a counter that times the frames.
/// </summary>
public sealed class DrawBenchGame : IGame
{
    public DrawBenchGame(double seconds) => Seconds = seconds;

    public double Seconds { get; }
    public string ProductName => "Vessa Draw Bench";
    public string VersionText => "0.0";
    public string FirstScene => "Bench/draw";
    public string DefaultTour => "";
    /// <summary>
    /// Null until Build has run, so a caller must allow for a run that ended before the scene
    /// loaded.
    /// </summary>
    public DrawFrameCounter? Counter { get; private set; }

    public void Configure(EngineRuntime runtime)
    {
        // As fast as the machine draws: no frame cap, no vertical sync.
        runtime.TargetFrameRate = 0;
        runtime.VSyncCount = 0;
        runtime.Scenes.Register(FirstScene, Build);
    }

    private void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(64, 38, -30);
        camera.Transform.LookAt(new Vector3(64, 0, 58));
        camera.Add<Camera>(c => c.Far = 400f);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.Add<DirectionalLight>();
        var world = new SceneObject("World");
        world.Add<SkyGradient>();
        world.Add<Fog>(f =>
        {
            f.Start = 80;
            f.End = 220;
        });

        var map = new HeightMap(128, 128, 1f);
        // The wave product lies between -1 and 1, so heights stay between -1 and 4. The map is
        // filled before anything asks it for a height below.
        map.Fill((x, z) => 2.5f * MathF.Sin(x * 0.09f) * MathF.Cos(z * 0.07f) + 1.5f);
        new SceneObject("Terrain").Add<TerrainRenderer>(t => t.HeightMap = map);

        for (var i = 0; i < 300; i++)
        {
            var box = new SceneObject("box-" + i);
            // Fifteen rows of 20: the remainder picks the column and the integer division the row.
            // Box 47 is column 7 of row 2, at x = 49, z = 24; the last box is at x = 109, z = 96,
            // still inside the 128-unit map.
            float x = 14 + i % 20 * 5f, z = 12 + i / 20 * 6f;
            box.Transform.Position = new Vector3(x, map.HeightAt(x, z) + 0.5f, z);
            // Red cycles through 0.55, 0.70 and 0.85.
            box.Add<ShapeRenderer>(s => s.Color = new Color(0.55f + i % 3 * 0.15f, 0.45f, 0.3f));
        }
        for (var i = 0; i < 20; i++)
        {
            var capsule = new SceneObject("capsule-" + i);
            // Four lanes at z = 30, 45, 60 and 75, with x rising to 105.5 for the last capsule.
            float x = 20 + i * 4.5f, z = 30 + i % 4 * 15f;
            capsule.Transform.Position = new Vector3(x, map.HeightAt(x, z) + 1f, z);
            capsule.Add<ShapeRenderer>(s =>
            {
                s.Shape = ShapeKind.Capsule;
                s.Color = new Color(0.8f, 0.3f, 0.5f);
            });
            capsule.Add<Spinner>(s => s.DegreesPerSecond = 45f);
        }
        Counter = new SceneObject("Counter").Add<DrawFrameCounter>(c => c.Seconds = Seconds);
    }
}
