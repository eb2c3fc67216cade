/*
 * Checks a small text file's trip from the operator's folder to a client. Each test gets its own
 * server from the fixture, writes the version file under the fixture's folder and reads it back,
 * twice through a plain HTTP client and once through the game's loader. The last case needs a
 * running headless host, because the loader's progress is polled while frames are run.
 */
namespace Server.Tests;

using System.Net;
using Engine.Application;
using Engine.Hosting;
using Game.Services;
using Server.Tests.Support;
using Server.Web;

/// <summary>The published version text: the operator's file served at the endpoint, and the game's fetch of it over loopback.</summary>
public sealed class BundleVersionEndpointTests : IAsyncLifetime
{
    private WebFixture _web = null!;

    public async Task InitializeAsync() => _web = await WebFixture.StartAsync();

    public async Task DisposeAsync() => await _web.DisposeAsync();

    /// <summary>
    /// Built from the fixture's folder, so it can be read only after InitializeAsync has run.
    /// </summary>
    private string VersionFile => Path.Combine(_web.Folder, "db", BundleVersionEndpoint.FileName);

    [Fact]
    public async Task OperatorsFile_IsServedAsWritten_AnEditShowsAtOnce_NoFileIs404()
    {
        using (var none = await _web.Client.GetAsync(BundleVersionEndpoint.Path))
        {
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        }
        await File.WriteAllTextAsync(VersionFile, "1.24\n");
        Assert.Equal("1.24\n", await _web.Client.GetStringAsync(BundleVersionEndpoint.Path));
        await File.WriteAllTextAsync(VersionFile, "1.25");
        Assert.Equal("1.25", await _web.Client.GetStringAsync(BundleVersionEndpoint.Path));
        Assert.Contains(_web.Log, line => line.Contains(BundleVersionEndpoint.Path, StringComparison.Ordinal));
    }

    [Fact]
    public async Task OversizeFile_IsNotServed_AndIsLogged()
    {
        // Digits take one byte each in UTF-8, so the file is exactly one byte past the limit.
        await File.WriteAllTextAsync(VersionFile, new string('9', BundleVersionEndpoint.MaxBytes + 1));
        using var response = await _web.Client.GetAsync(BundleVersionEndpoint.Path);
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Contains(_web.Log, line => line.Contains("over the 256-byte limit", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_FetchesThePublishedVersion_FromTheServer()
    {
        // The space and the newline are there to be trimmed: the loader must end up with "1.24".
        File.WriteAllText(VersionFile, " 1.24\n");
        using var host = new HeadlessHost(new StatisticsOnlyGame(), new EngineOptions { DataFolder = Path.Combine(_web.Folder, "game") });
        var loader = LoadBundleVersionFromWWW.Instance;
        Assert.Equal("/zelto/bundleVersionAndroid.txt", BundleVersionEndpoint.Path);
        loader.LoadFromUrl($"http://127.0.0.1:{_web.Web.Port}{LoadBundleVersionFromWWW_Settings.Path}");
        var until = DateTime.UtcNow.AddSeconds(10);
        // Stops on success, on error or after ten seconds, so a stuck fetch fails the assertion
        // below instead of hanging.
        while (!loader.LoadedSucsessful() && !loader.ErrorGot() && DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }
        Assert.True(loader.LoadedSucsessful());
        Assert.Equal("1.24", loader.BundleVersion);
    }
}
