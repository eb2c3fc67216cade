namespace Game.Tests.Services;

using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Settings;
using Game.Localisation;
using Game.Scenes;
using Game.Services;
using Game.Tests.Support;

public sealed class BundleVersionTests : IDisposable
{
    /// <summary>
    /// Both values are taken when xUnit creates the instance, before the test body runs, so they
    /// hold the state from before the test.
    /// </summary>
    private readonly string _statsHost = StatisticsSettings.Host;
    private readonly System.Globalization.CultureInfo _culture = System.Globalization.CultureInfo.CurrentUICulture;

    /// <summary>
    /// Host and culture are static or belong to the thread and outlive the test, so leaving them
    /// changed would affect tests that run later.
    /// </summary>
    public void Dispose()
    {
        StatisticsSettings.Host = _statsHost;
        System.Globalization.CultureInfo.CurrentUICulture = _culture;
    }

    /// <summary>
    /// A loopback HTTP server that answers every request with one status and body, counting them by path;
    /// or, when silent, takes the connection and never answers.
    /// </summary>
    private sealed class TextServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so several servers can run side by side. The
        /// real number is known only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Connections taken in silent mode are kept here so that they stay open; a closed one
        /// would look like an error to the client instead of a missing answer.
        /// </summary>
        private readonly List<TcpClient> _held = new();
        private readonly CancellationTokenSource _stop = new();

        public TextServer(string body, int status = 200, bool silent = false)
        {
            Body = body;
            Status = status;
            Silent = silent;
            // The listener must be started before the loop accepts and before anyone reads Port,
            // which would otherwise give no usable number.
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Body { get; set; }
        public int Status { get; }
        public bool Silent { get; }
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
        public string Url(string path = "/v.txt") => $"http://127.0.0.1:{Port}{path}";
        /// <summary>
        /// Paths in the order their headers were read, filled from server threads under a lock.
        /// </summary>
        public List<string> Requests { get; } = new();

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    // Dispose cancels the token and stops the listener; whichever the pending
                    // accept notices first, the loop ends quietly.
                    return;
                }
                if (Silent)
                {
                    lock (_held) _held.Add(client);
                    continue;
                }
                // Each answer runs as its own task, so a slow client does not keep others from
                // being accepted.
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var first = await reader.ReadLineAsync() ?? "";
                // Skips the headers up to the blank line that ends them; the end of the stream
                // gives null and stops the loop too. A request body is not read, so this server
                // suits GET requests.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }
                // The request line looks like "GET /v.txt HTTP/1.1", and its second part,
                // "/v.txt", is what is stored. A line without a second part is stored as an empty
                // string.
                lock (Requests) Requests.Add(first.Split(' ').ElementAtOrDefault(1) ?? "");
                var body = Encoding.UTF8.GetBytes(Body);
                // The length counts the UTF-8 bytes and not the characters, which differ for
                // non-English text. "Connection: close" fits the client being disposed right after
                // the body.
                var head = $"HTTP/1.1 {Status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
            }
        }

        public void Dispose()
        {
            // Cancelling comes first so that the accept loop ends and adds no more connections,
            // and then the held ones are closed.
            _stop.Cancel();
            _listener.Stop();
            lock (_held)
            {
                foreach (var c in _held) c.Dispose();
            }
        }
    }

    private static GameFixture Game(string startScene = "empty", SystemLanguage language = SystemLanguage.English, bool development = false)
    {
        // The added scene holds one bare object, so the loader can be tested without a screen that
        // starts a request of its own.
        var game = new TestGame().With("Tests/empty", () => new SceneObject("Empty"));
        return new GameFixture(game, startScene: startScene, language: language, development: development);
    }

    /// <summary>Frames until the condition holds or real time runs out; requests finish on other threads.</summary>
    private static void RunUntil(GameFixture game, Func<bool> done, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            game.Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// An empty body meets none of these three conditions, so a test that allows one needs another
    /// way to stop waiting.
    /// </summary>
    private static bool Finished(LoadBundleVersionFromWWW l) => l.LoadedSucsessful() || l.ErrorGot() || l.BundleVersion.Length > 0;

    /// <summary>
    /// Line feeds and spaces are stripped from both ends in any mix: " 1.24 \n" becomes "1.24". A
    /// carriage return is not among them, so "1.24\r\n" loses the line feed and stops at "1.24\r".
    /// </summary>
    [Theory]
    [InlineData(" 1.24 \n", "1.24", true)]
    [InlineData("1.24\r\n", "1.24\r", true)]
    [InlineData("\n\n 2.0", "2.0", true)]
    [InlineData("", "", false)]
    [InlineData(" \n ", "", false)]
    public void Body_IsTrimmedOfLineFeedsAndSpacesOnly_AnEmptyOneIsNeitherSuccessNorError(string body, string version, bool success)
    {
        using var server = new TextServer(body);
        using var game = Game();
        var loader = LoadBundleVersionFromWWW.Instance;
        loader.LoadFromUrl(server.Url());
        // The part after || is for the empty bodies: the request has reached the server and
        // nothing is pending any more. Checking the count of requests as well keeps it from ending
        // before the fetch has begun.
        RunUntil(game, () => Finished(loader) || server.Requests.Count > 0 && game.Host.Runtime.Web.PendingCount == 0);
        game.Host.RunFrames(2);
        Assert.Equal(version, loader.BundleVersion);
        Assert.Equal(success, loader.LoadedSucsessful());
        Assert.False(loader.ErrorGot());
    }

    [Fact]
    public void TwoLoads_FetchOnce_FromTheFirstAddress()
    {
        using var server = new TextServer("1.24");
        using var game = Game();
        var loader = LoadBundleVersionFromWWW.Instance;
        loader.LoadFromUrl(server.Url("/first"));
        // The second call only changes the url field, as the assertions below show; the fetch
        // under way goes on with the first address.
        loader.LoadFromUrl(server.Url("/second"));
        Assert.Same(loader, LoadBundleVersionFromWWW.Instance);
        RunUntil(game, () => loader.LoadedSucsessful());
        // The extra frames give a second request time to appear before the list is compared.
        game.Host.RunFrames(30);
        Assert.Equal(new[] { "/first" }, server.Requests);
        Assert.Equal(server.Url("/second"), loader.url);
        Assert.Equal(LoadBundleVersionFromWWW.ObjectName, loader.SceneObject.Name);
    }

    [Fact]
    public void ErrorStatus_IsAnError_AndNotRetried()
    {
        using var server = new TextServer("gone", status: 404);
        using var game = Game();
        var loader = LoadBundleVersionFromWWW.Instance;
        loader.LoadFromUrl(server.Url());
        RunUntil(game, loader.ErrorGot);
        // Thirty more frames after the error would let a retry reach the server, where Single
        // would catch it.
        game.Host.RunFrames(30);
        Assert.True(loader.ErrorGot());
        Assert.False(loader.LoadedSucsessful());
        // The body "gone" that came with the 404 is not taken for a version.
        Assert.Equal("", loader.BundleVersion);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void WaitClock_RunsFromTheInstancesCreation_AndStaysSetAfterSuccess()
    {
        using var server = new TextServer("1.24");
        using var game = Game();
        game.Host.FrameDuration = 0.25f;
        var loader = LoadBundleVersionFromWWW.Instance;
        // Nothing counts before a fetch has been started.
        game.Host.RunSeconds(3);
        // Still zero after three seconds of game time, because the value is not updated before a
        // fetch starts.
        Assert.Equal(0, LoadBundleVersionFromWWW.CurentLoadTime);
        loader.LoadFromUrl(server.Url());
        RunUntil(game, loader.LoadedSucsessful);
        // The three seconds that passed before the fetch are included, so the time is measured
        // from the creation of the instance.
        Assert.True(LoadBundleVersionFromWWW.CurentLoadTime >= 3);
        game.Host.RunSeconds(1.5);
        // At least 4.5 seconds have now passed. WaitTooLong is true although the version has
        // arrived, so it does not by itself mean that the load failed.
        Assert.True(loader.WaitTooLong);
        Assert.True(loader.LoadedSucsessful());
    }

    [Fact]
    public void ServerThatNeverAnswers_StaysPending_AndIsTooLongAfterFourSeconds()
    {
        using var server = new TextServer("", silent: true);
        using var game = Game();
        game.Host.FrameDuration = 0.1f;
        var loader = LoadBundleVersionFromWWW.Instance;
        loader.LoadFromUrl(server.Url());
        game.Host.RunSeconds(3.9);
        Assert.False(loader.WaitTooLong);
        // At about 3.9 seconds the value is 3: whole seconds are counted, and the fraction is
        // dropped.
        Assert.Equal(3, LoadBundleVersionFromWWW.CurentLoadTime);
        game.Host.RunSeconds(0.3);
        // 3.9 + 0.3 = 4.2 seconds, past the limit of four.
        Assert.True(loader.WaitTooLong);
        Assert.False(loader.ErrorGot());
        Assert.False(loader.LoadedSucsessful());
        // Waiting too long does not end the request, which is still pending and could yet be
        // answered.
        Assert.Equal(1, game.Host.Runtime.Web.PendingCount);
    }

    /// <summary>
    /// Parts are compared as numbers from the left: "1.3" is older than "1.23" because 3 &lt; 23,
    /// and "2" is newer because 2 &gt; 1 settles it. A missing part counts as zero, so "1.23.0"
    /// equals "1.23". Text that is not a number, an empty part or a left-over carriage return gives
    /// null, meaning that no answer is possible.
    /// </summary>
    [Theory]
    [InlineData("1.24", "1.23", true)]
    [InlineData("1.23", "1.23", false)]
    [InlineData("1.23.0", "1.23", false)]
    [InlineData("1.3", "1.23", false)]
    [InlineData("2", "1.23", true)]
    [InlineData("1.22", "1.23", false)]
    [InlineData("<html>", "1.23", null)]
    [InlineData("1..2", "1.23", null)]
    [InlineData("1.24\r", "1.23", null)]
    public void PublishedVersion_IsComparedPartByPart(string published, string build, bool? newer) =>
        Assert.Equal(newer, BundleVersionCheckerMono.IsNewer(published, build));

    /// <summary>
    /// The build under test is 1.23, so "1.24" makes it old and "1.23" the latest. A web page in
    /// place of a version is received without error but cannot be compared, which ends in FAILED.
    /// </summary>
    [Theory]
    [InlineData("1.24", BundleVersionState.OLD, SystemLanguage.English, "You have an old version. Please update the game.")]
    [InlineData("1.23\n", BundleVersionState.LATEST, SystemLanguage.Russian, "У вас последняя версия.")]
    [InlineData("<html>", BundleVersionState.FAILED, SystemLanguage.English, "Could not check for updates. Check your internet connection.")]
    public void VersionCheck_ShowsWhatItFound_InTheGamesLanguage(string body, BundleVersionState state, SystemLanguage language, string text)
    {
        using var server = new TextServer(body);
        // Set before the game is created, since the screen starts its check by itself once its
        // scene runs.
        StatisticsSettings.Host = $"http://127.0.0.1:{server.Port}";
        using var game = Game(BundleVersionCheckerScene.Path, language);
        var screen = SceneObject.Find("BundleVersionChecker")!.Get<BundleVersionCheckerMono>()!;
        game.Host.RunFrame();
        // CHECKING is the one state that may still change on its own here, so leaving it marks the
        // end of the check.
        RunUntil(game, () => screen.State != BundleVersionState.CHECKING);
        Assert.Equal(state, screen.State);
        Assert.Equal(text, screen.StateText);
        // Compares the whole list, so the screen must have asked for the version once and at the
        // expected path.
        Assert.Equal(new[] { LoadBundleVersionFromWWW_Settings.Path }, server.Requests);
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Text == text);
    }

    [Fact]
    public void OldBuild_UpdateOpensTheStore_PlayGoesToTheLevelMap()
    {
        using var server = new TextServer("1.24");
        StatisticsSettings.Host = $"http://127.0.0.1:{server.Port}";
        using var game = Game(BundleVersionCheckerScene.Path);
        var screen = SceneObject.Find("BundleVersionChecker")!.Get<BundleVersionCheckerMono>()!;
        RunUntil(game, () => screen.State == BundleVersionState.OLD);
        game.Host.RunFrame();
        // Update and Play side by side under the text.
        var update = screen.Layout.Button(0, 0, 2);
        var play = screen.Layout.Button(0, 1, 2);
        game.Host.Click(update.Center.X, update.Center.Y);
        Assert.Equal(new[] { LoadBundleVersionFromWWW_Settings.StoreUrl }, game.Host.OpenedUrls);
        game.Host.Click(play.Center.X, play.Center.Y);
        game.Host.RunFrames(3);
        Assert.Equal("menu3D", game.ActiveScene);
    }

    [Fact]
    public void StillChecking_PlayGoesToTheLevelMap()
    {
        using var server = new TextServer("", silent: true);
        StatisticsSettings.Host = $"http://127.0.0.1:{server.Port}";
        using var game = Game(BundleVersionCheckerScene.Path);
        game.Host.RunFrames(2);
        var screen = SceneObject.Find("BundleVersionChecker")!.Get<BundleVersionCheckerMono>()!;
        Assert.Equal(BundleVersionState.CHECKING, screen.State);
        Assert.Contains(game.Host.Drawn.Overlay, o => o.Text == "Checking for updates...");
        var play = screen.Layout.Button(0, 0, 1);
        game.Host.Click(play.Center.X, play.Center.Y);
        game.Host.RunFrames(3);
        Assert.Equal("menu3D", game.ActiveScene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WipeButton_DeletesEveryStoredKey_VisibleOrNot(bool show)
    {
        // The device speaks English here, so the stored choice is what makes the texts Russian.
        System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("en-US");
        var folder = Directory.CreateTempSubdirectory("vessa-wipe-").FullName;
        try
        {
            // The flag differs between the two rows while the click below stays at the same point,
            // so the button has to react even when it is not shown.
            var game = new TestGame().With("Tests/wipe", () => new SceneObject("Wipe").Add<HiddenSettingsClear>(c => c.show = show));
            using (var host = new HeadlessHost(game, new EngineOptions { DataFolder = folder, StartScene = "wipe" }))
            {
                host.RunFrame();
                // The keys have different types and belong to different parts of the game, one of
                // them with spaces or signs in its name, so a wipe limited to a fixed list would
                // leave some behind.
                StoredSettings.SetString("playerName", "Ann");
                StoredSettings.SetInt("CheatsTestAdsEnabled", 1);
                StoredSettings.SetInt("scene_activ_level2", 1);
                StoredSettings.SetFloat("CP_PA_W_WindsManager_startScale", 1.5f);
                StoredSettings.SetString(LanguageChoice.StoredKey, "Russian");
                StoredSettings.SetInt("LocalizationPC.GUIClass=scrollOffset", 12);
                host.RunFrame();
                // Confirms that the stored language is in effect before the wipe; without this the
                // English text further down would prove nothing.
                Assert.Equal("Играть", LocalizationServ.common.PLAY);
                host.Click(15, 50);
                Assert.Equal(0, host.Runtime.Settings.Count);
                // The texts change at once, without a restart: with the stored choice gone, the
                // language follows the culture set above.
                Assert.Equal("Play", LocalizationServ.common.PLAY);
                Assert.Equal(SystemLanguage.English, Language.I.HudLanguage);
            }
            // The first host is disposed by now, so this one reads the folder afresh and shows
            // that the wipe reached the stored file and not just memory.
            using var again = new HeadlessHost(new TestGame().With("Tests/wipe", () => { }), new EngineOptions { DataFolder = folder, StartScene = "wipe" });
            Assert.Equal(0, again.Runtime.Settings.Count);
            Assert.Equal("", StoredSettings.GetString("playerName"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
