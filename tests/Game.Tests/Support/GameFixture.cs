/*
 * Starts a headless game with a fixed seed, English as the default language and a data folder, and
 * cleans up when disposed. With no folder given, the fixture creates a temporary one and owns it;
 * a folder passed in belongs to the caller and is left in place, so a later fixture can start on
 * the same data.
 */
namespace Game.Tests.Support;

using Engine.Application;
using Engine.Hosting;

/// <summary>A headless run of the game with its own settings folder, removed afterwards.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(TestGame? game = null, string? startScene = null, int width = 1280, int height = 720, string? dataFolder = null, SystemLanguage? language = null, bool development = false, PlatformKind? platform = null)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("vessa-test-").FullName;
        OwnsFolder = dataFolder is null;
        Host = new HeadlessHost(game ?? new TestGame(), new EngineOptions { DataFolder = DataFolder, StartScene = startScene, Seed = 7, Language = language ?? SystemLanguage.English, DevelopmentBuild = development, Platform = platform }, width, height);
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    private bool OwnsFolder { get; }

    public string? ActiveScene => Host.Runtime.Scenes.Active?.Name;

    public void Dispose()
    {
        // The host goes first, so that the game has shut down before its folder is deleted.
        Host.Dispose();
        if (OwnsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
