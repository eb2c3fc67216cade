/*
 * Finds where an object can be seen on the screen, clicks it there and runs frames until a
 * condition holds, so that the labyrinth tests need no fixed pixel for objects in the 3D scene.
 */
namespace Game.Tests.Labyrinth;

using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Support;

internal static class MapClicks
{
    /// <summary>A screen point, from the top left as the host's mouse takes it, where the main camera sees the object.</summary>
    public static Vector2? PointOn(SceneObject target, int width = 1280, int height = 720, int fromY = 60, int toY = 720)
    {
        // Tests move the camera or objects and ask for a point before the next frame, so physics
        // has to take over the new positions first.
        Physics.SyncTransforms();
        var camera = Camera.Main!;
        // Samples every twelfth pixel from the bottom up, so a target smaller than that can be
        // missed.
        for (var y = fromY; y < toY; y += 12)
        {
            for (var x = 10; x < width; x += 12)
            {
                var ray = Physics.ScreenPointToRay(camera, new Vector2(x, y));
                // The ray has to hit the target itself. Its y counts from the bottom and the
                // mouse's from the top: 60 becomes 660 at a height of 720.
                if (Physics.Raycast(ray, out var hit) && hit.SceneObject == target) return new Vector2(x, height - y);
            }
        }
        return null;
    }

    public static void Click(GameFixture game, SceneObject target)
    {
        var p = PointOn(target) ?? throw new InvalidOperationException($"{target.Name} is not on the screen");
        game.Host.Click(p.X, p.Y);
    }

    public static void RunUntil(GameFixture game, Func<bool> done, int frames = 200)
    {
        // Tests the condition before each frame, so one that already holds runs none.
        for (var f = 0; f < frames && !done(); f++) game.Host.RunFrame();
        Assert.True(done(), "gave up waiting");
    }
}
