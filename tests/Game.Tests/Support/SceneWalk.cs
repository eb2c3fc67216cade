namespace Game.Tests.Support;

using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Tests.Labyrinth;

/// <summary>
/// A player's way through the real scenes, written as steps separated by " > ": "click CAPTION" presses the drawn
/// control with that caption (GUI or canvas), "touch NAME" clicks the scene object of that name where the camera
/// sees it (a landmark of the level map, a character), "esc" taps Escape, "wait TEXT" lets frames run until TEXT is drawn (what comes over the network).
/// Each step is given the frames a scene change and the Escape menus' tenth of a second need.
/// </summary>
public static class SceneWalk
{
    public static void Walk(GameFixture game, string steps)
    {
        game.Host.RunFrames(3);
        if (steps.Length == 0) return;
        foreach (var step in steps.Split(" > "))
        {
            var (verb, what) = step.IndexOf(' ') is var i and > 0 ? (step[..i], step[(i + 1)..]) : (step, "");
            switch (verb)
            {
                case "click":
                    var item = game.Host.Drawn.Overlay.LastOrDefault(o => o.Kind == OverlayKind.Text && o.Text == what);
                    Assert.True(item.Text == what, $"no \"{what}\" on the screen of {game.ActiveScene}");
                    game.Host.Click(item.Rect.Center.X, item.Rect.Center.Y);
                    break;
                case "touch":
                    var target = SceneObject.Find(what) ?? throw new InvalidOperationException($"no {what} in {game.ActiveScene}");
                    var (w, h) = (game.Host.ScreenWidth, game.Host.ScreenHeight);
                    var p = MapClicks.PointOn(target, w, h, fromY: 60, toY: h) ?? throw new InvalidOperationException($"{what} is not on the screen");
                    game.Host.Click(p.X, p.Y);
                    break;
                case "wait":
                    var until = DateTime.UtcNow.AddSeconds(10);
                    while (!game.Host.Drawn.Overlay.Any(o => o.Kind == OverlayKind.Text && o.Text == what) && DateTime.UtcNow < until)
                    {
                        game.Host.RunFrame();
                        Thread.Sleep(2);
                    }
                    Assert.True(game.Host.Drawn.Overlay.Any(o => o.Kind == OverlayKind.Text && o.Text == what), $"\"{what}\" never shown in {game.ActiveScene}");
                    break;
                case "esc":
                    game.Host.TapKey(Key.Escape);
                    break;
                default:
                    throw new ArgumentException($"unknown step '{step}'");
            }
            game.Host.RunFrames(10);
        }
    }
}
