/*
 * Checks the physics demo twice: in process, by reading scene objects after each frame, and in a
 * launched window, by counting pixels of known colours in two screenshots. Both tests click the
 * crystal at the same screen fractions and follow the walker through the trigger zone to its stop
 * before the steep slope. The headless test pins down heights and times, while the window test
 * confirms that the same story reaches the screen. Count sorts pixels into colour classes for the
 * latter, so its thresholds depend on the scene's colours and on the 1280 by 720 picture.
 */
namespace Game.Tests.Desktop;

using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Scenes;
using Game.Tests.Support;
using StbImageSharp;

/// <summary>The physics demo scene: its story headless, step by step, and then in the real window.</summary>
public sealed class PhysicsDemoWindowTests : IDisposable
{
    // Where the crystal shows on the screen, as fractions from the top left.
    private const float CrystalX = 0.184f;
    /// <summary>
    /// On a 1280 by 720 screen the two fractions give about (235.5, 375.1). Moving the crystal or
    /// the camera means measuring them again.
    /// </summary>
    private const float CrystalY = 0.521f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the two tests do not share a
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-physicsdemo-").FullName;

    [Fact]
    public void PhysicsDemo_Headless_WalkerClimbsTheGentleSlopeLightsTheZoneAndStopsAtTheSteepOne()
    {
        using var game = new GameFixture(startScene: "physicsDemo");
        var host = game.Host;
        var walker = SceneObject.Find("Walker")!;
        var zone = SceneObject.Find("TriggerZone")!.Get<PhysicsDemoZone>()!;
        var crystal = SceneObject.Find("Crystal")!;
        // If the walker never lands, this value stays and the range check on the highest point
        // fails.
        var highest = float.MinValue;
        // A time of -1 means that the change was never seen, which the check on the times below
        // rejects.
        double litFrom = -1, litUntil = -1;
        var litSpells = 0;

        host.Click(CrystalX * 1280, CrystalY * 720);
        for (var frame = 0; frame < 600; frame++)
        {
            // Read before the frame runs, so that comparing it with the value afterwards catches
            // the frame in which the lamp's zone switches.
            var wasLit = zone.Lit;
            host.RunFrame();
            // Heights before the landing are left out; a start above the ground would otherwise
            // count as the highest point.
            if (walker.Get<PhysicsDemoWalker>()!.Landed) highest = MathF.Max(highest, walker.Transform.Position.Y);
            if (zone.Lit && !wasLit)
            {
                litSpells++;
                litFrom = host.Runtime.Clock.Now;
            }
            if (!zone.Lit && wasLit) litUntil = host.Runtime.Clock.Now;
        }

        var at = walker.Transform.Position;
        Assert.True(walker.Get<PhysicsDemoWalker>()!.Stopped, $"the walker never stopped; it is at {at}");
        // Up on the plateau, past the zone, just before the steep slope's foot.
        Assert.InRange(at.X, 18f, PhysicsDemoScene.SteepStart - 0.5f);
        Assert.InRange(at.Y, PhysicsDemoScene.PlateauHeight + 0.95f, PhysicsDemoScene.PlateauHeight + 1.02f);
        // The highest point must match the resting height within 0.05, so a walker that climbed
        // part of the steep slope and slid back down would fail.
        Assert.InRange(highest, at.Y - 0.05f, at.Y + 0.05f);
        Assert.Equal(1, litSpells);
        // Lit from 4 s until 5.5 s would pass; a spell of one second or less would not.
        Assert.True(litFrom > 3.5 && litUntil > litFrom + 1 && litUntil < 7, $"lit from {litFrom} s until {litUntil} s");
        Assert.Equal(PhysicsDemoZone.LampOff, SceneObject.Find("Lamp")!.Get<ShapeRenderer>()!.Color);
        // The second capsule rests on the tallest stone (its top at 4 m).
        Assert.InRange(SceneObject.Find("Faller")!.Transform.Position.Y, 4.95f, 5.01f);
        Assert.Equal(1, crystal.Get<PhysicsDemoClickable>()!.Clicks);
        Assert.Equal(PhysicsDemoClickable.Clicked, crystal.Get<ShapeRenderer>()!.Color);
    }

    [Fact]
    public void PhysicsDemo_Window_ShowsTheLitZoneAndClickedCrystal_ThenTheWalkerStoppedWithTheLampOff()
    {
        var tour = Path.Combine(_folder, "physics.tour");
        // The first picture is taken at 5.2 s, when the walker should be inside the zone, and the
        // second at 9.5 s, after it has stopped. Quitting comes a little after the last picture.
        File.WriteAllText(tour, $"2 click {CrystalX} {CrystalY}\n5.2 screenshot inside\n9.5 screenshot stopped\n9.7 quit\n");

        var run = Launcher.Run(window: true, TimeSpan.FromSeconds(60),
            "--scene", "physicsDemo", "--tour", tour, "--screenshots", _folder, "--data-dir", _folder, "--hidden");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        var inside = Count(Path.Combine(_folder, "inside.png"));
        var stopped = Count(Path.Combine(_folder, "stopped.png"));
        Assert.True(inside.Sky > 50_000 && stopped.Sky > 50_000, $"sky pixels: {inside.Sky}, {stopped.Sky}");
        Assert.True(inside.Grass > 20_000, $"grass pixels: {inside.Grass}");
        Assert.True(inside.Lamp > 150, $"lit lamp pixels while the walker is inside: {inside.Lamp}");
        Assert.True(stopped.Lamp < 20, $"lit lamp pixels after it left: {stopped.Lamp}");
        // Green pixels with hardly any purple show that the click at 2 s reached the crystal and
        // changed its colour.
        Assert.True(inside.Crystal > 300 && inside.Purple < 20, $"crystal pixels: {inside.Crystal} green, {inside.Purple} purple");
        // The walker was left of the middle, in the zone, and has walked on to the foot of the steep slope.
        Assert.True(stopped.WalkerRight > 300 && inside.WalkerRight < 50, $"walker pixels right of the middle: {inside.WalkerRight}, then {stopped.WalkerRight}");
    }

    /// <summary>
    /// Puts a pixel in at most one class, the first whose test it passes, so the order matters.
    /// With red 0.2, green 0.9 and blue 0.3 a pixel meets both the crystal and the grass test, and
    /// counts as crystal because that one comes first. Walker pixels count only right of the
    /// middle, which is how the caller tells where the walker stands.
    /// </summary>
    private static (int Sky, int Grass, int Lamp, int Crystal, int Purple, int WalkerRight) Count(string file)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        // The callers compare absolute pixel counts, which mean something only at this size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        int sky = 0, grass = 0, lamp = 0, crystal = 0, purple = 0, walker = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Three bytes a pixel, row after row: the pixel at x 2, y 1 starts at (1280 + 2) *
                // 3 = 3846.
                var i = (y * image.Width + x) * 3;
                float r = image.Data[i] / 255f, g = image.Data[i + 1] / 255f, b = image.Data[i + 2] / 255f;
                if (Near(r, PhysicsDemoScene.Sky.R) && Near(g, PhysicsDemoScene.Sky.G) && Near(b, PhysicsDemoScene.Sky.B)) sky++;
                // Lit or shaded, each keeps its own balance of channels, which sand, rock, crates and sea do not.
                else if (r > 0.8f && g > 0.7f && b < 0.35f) lamp++;
                else if (g > r + 0.45f && g > b + 0.3f) crystal++;
                else if (g > r + 0.12f && g > b + 0.15f) grass++;
                else if (b > r + 0.1f && b > g + 0.35f && r > g + 0.15f) purple++;
                else if (r > g + 0.35f && g > b + 0.1f && x > image.Width / 2) walker++;
            }
        }
        return (sky, grass, lamp, crystal, purple, walker);
    }

    /// <summary>
    /// The tolerance is a little under 13 steps of a 0 to 255 channel.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.05f;

    public void Dispose()
    {
        try
        {
            // Deleted after a failed run too, so the pictures do not outlive the test. A folder
            // that cannot be removed because of an IOException does not fail it.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
