/*
 * Starts a headless host either from one build action, which becomes the only scene of a game, or
 * from a complete TestGame with an optional data folder; the caller disposes the host.
 */
namespace Engine.Tests.Support;

using Engine.Application;
using Engine.Hosting;

/// <summary>Headless runs of a <see cref="TestGame"/>, seeded so they repeat.</summary>
public static class TestHost
{
    public static HeadlessHost Start(Action build, float frameDuration = 1f / 60f) =>
        Start(new TestGame(("Tests/main", build)), frameDuration: frameDuration);

    public static HeadlessHost Start(TestGame game, string? dataFolder = null, float frameDuration = 1f / 60f) =>
        new(game, new EngineOptions { DataFolder = dataFolder, Seed = 1 }) { FrameDuration = frameDuration };
}
