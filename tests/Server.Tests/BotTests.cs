/*
 * Tests the server's bots at several depths. One test runs four bots and the headless game against
 * a room server on the local machine, stepping game and bots on the test's thread until every bot
 * has been seen and heard in the game. Others step a BotWalker alone for ten simulated minutes, or
 * check the local addresses, looks and chat lines without a connection. The first test changes the
 * static statistics host, so its value is saved when the test object is made and restored in
 * Dispose.
 */
namespace Server.Tests;

using System.Diagnostics;
using System.Numerics;
using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.App;
using Game.Chat;
using Game.Platform;
using Game.Scenes;
using Game.Services;
using Game.World;
using Game.World.Characters;
using Plexon;
using Plexon.Server;
using Server.Bots;

/// <summary>The server's bots as a player meets them: the real game, in its world scene, against a real room server.</summary>
public sealed class BotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-bots-").FullName;
    private readonly string _statistics = StatisticsSettings.Host;

    [Fact]
    public void BotsByDefault_JoinTheGamesRoom_AndTheGameShowsThemWhole_OnTheGround_Greeting()
    {
        var options = ServerOptions.Parse(["--bots", "4"]);
        // The bots connect with this default, so it has to equal the version the game itself uses.
        Assert.Equal(CP_PA_W_InitServer.RoomVersion, options.GameVersion);

        using var server = StartServer();
        var settings = new ConnectionSettings { ServerAddress = "127.0.0.1", Port = server.Port, ApplicationId = PlexonRoomConnection.ApplicationId };
        var bots = Enumerable.Range(1, 4).Select(i => new BotPlayer(i, settings, options.GameVersion, 10, 20, _ => { })).ToList();
        foreach (var bot in bots) bot.Start();

        // Written only now because the server's port is known once it is listening, and the game
        // needs it at its start.
        File.WriteAllText(Path.Combine(_folder, "settings.json"), $$"""
            {
              "{{PlexonRoomConnection.ServerAddressKey}}": { "type": "string", "value": "127.0.0.1" },
              "{{PlexonRoomConnection.ServerPortKey}}": { "type": "int", "value": {{server.Port}} }
            }
            """);
        // Set before the game is built, so its statistics calls stay on this machine.
        StatisticsSettings.Host = "http://127.0.0.1:9";
        using var game = new HeadlessHost(new VessaGame(), new EngineOptions { DataFolder = _folder, StartScene = WorldScene.Path, Seed = 5 });
        try
        {
            var belowGround = new List<string>();
            var onGround = 0;
            var last = Vector3.Zero;
            // Finds a bot's copy by its displayed name, and gives null until the copy has both a
            // pose and that name; it searches the scene afresh on each call.
            CP_PA_W_PlayerControll? Copy(BotPlayer bot) => SceneObject.FindComponents<CP_PA_W_PlayerControll>()
                .FirstOrDefault(c => !c.IsLocal && c.PoseReceived && c.name_text?.Get<TextMesh3D>()?.Text == bot.Look.Name);
            bool Greeted(BotPlayer bot) => MyChat.Instance.chatList.Contains(bot.Look.Name + ": " + BotLines.Greeting(bot.Look.SpeaksRussian));

            var clock = Stopwatch.StartNew();
            // All four bots must be present and have greeted, and more than 20 new positions must
            // have lain on the ground, before the checks below run.
            while (!(bots.All(b => Copy(b) is not null && Greeted(b)) && onGround > 20))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"not every bot arrived whole and greeted: {string.Join(", ", bots.Select(b => $"{b.Look.Name} {Copy(b) is not null} {Greeted(b)}"))}");
                game.RunFrame();
                foreach (var bot in bots) bot.Update();
                // The last pose the game's own parser unpacked, from whichever bot sent last.
                var p = CP_PA_W_PackerPPPEEE.Position;
                // A position equal to the last one is skipped, so onGround counts changes and not
                // frames.
                if (p != last)
                {
                    last = p;
                    var ground = WorldSceneIslands.Height(p.X, p.Z);
                    // With the ground at 2, a height of 1.98 is reported and 1.995 counts as on
                    // the ground.
                    if (p.Y < ground - 0.01f) belowGround.Add($"{p} under ground {ground}");
                    if (MathF.Abs(p.Y - ground) < 0.01f) onGround++;
                }
                Thread.Sleep(2);
            }

            Assert.Empty(belowGround);
            foreach (var bot in bots)
            {
                var copy = Copy(bot)!;
                Assert.InRange(bot.Look.WingSize, BotLook.NewWingSize, 0.1f);
                Assert.True(copy.Transform.FindChild(bot.Look.IsMale ? CharacterFigures.MaleName : CharacterFigures.FemaleName)!.SceneObject.ActiveSelf);
                Assert.False(copy.Transform.FindChild(bot.Look.IsMale ? CharacterFigures.FemaleName : CharacterFigures.MaleName)!.SceneObject.ActiveSelf);
                Assert.Equal(new Vector3(bot.Look.WingSize), copy.windManager!.wingLeft!.Transform.LocalScale);
                Assert.True(copy.windManager.wingLeft.Get<Renderer>()!.Enabled);
                Assert.True(copy.name_text!.Get<TextMesh3D>()!.Enabled);
            }
            // One distinct name among the bots, equal to the game's, puts all five players in the
            // same room.
            Assert.Single(bots.Select(b => b.Client.Room!.Name).Distinct());
            Assert.Equal(bots[0].Client.Room!.Name, ((PlexonRoomConnection)GamePlatform.Rooms).Client.Room!.Name);
        }
        finally
        {
            foreach (var bot in bots) bot.Client.Dispose();
            // The statistics service outlives its scenes; gone with this game, the next one makes its own.
            StatisticService.I.SceneObject.Destroy();
            game.RunFrame();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void TenMinutesOfABot_OverTheIslandsNeverUnderTheGround_WalkingFlyingAndWaving(int seed)
    {
        var items = new List<string>();
        var home = IslandGround.Spawn + new Vector2(1.5f, 1.5f);
        // The fixed seed makes a failing walk repeatable; items collects the strings the walker
        // emits.
        var walker = new BotWalker(home, new Random(seed), items.Add);
        var start = walker.Position;
        float travelled = 0, highest = 0, farthest = 0;
        var previous = start;
        // 6000 steps of 0.1 s are 600 s, the ten minutes.
        for (var step = 0; step < 6000; step++)
        {
            walker.Step(0.1f);
            var p = walker.Position;
            var ground = IslandGround.Height(p.X, p.Z);
            Assert.True(p.Y >= ground - 1e-4f, $"under the ground at {p} (ground {ground})");
            // Low ground is allowed only under a flying bot; a walking one must also stand at
            // ground height, to three decimals.
            Assert.True(ground >= BotWalker.DryGround || walker.IsFlying, $"walking in the sea at {p}");
            if (!walker.IsFlying) Assert.Equal(ground, p.Y, 3);
            // Horizontal distance only, so rising or sinking on the spot adds nothing.
            travelled += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(previous.X, previous.Z));
            highest = MathF.Max(highest, p.Y - ground);
            farthest = MathF.Max(farthest, Vector2.Distance(new Vector2(p.X, p.Z), home));
            previous = p;
        }
        Assert.True(travelled > 50f, $"travelled {travelled}");
        // About the cruise height over the ground; a little more where the ground falls away under a landing.
        Assert.InRange(highest, 2f, BotWalker.CruiseHeight + 2f);
        Assert.True(farthest <= BotWalker.HomeRadius + 0.01f, $"went {farthest} from home");
        Assert.Contains("0%3&", items);
        // Every flight opens the wings (the gesture and the beat) and closes them on landing.
        Assert.True(items.Count(i => i == "5%&") >= 2);
        // One more opening than closing is right when the time runs out in mid-flight.
        Assert.InRange(items.Count(i => i == "5%&") - items.Count(i => i == "6%&"), 0, 1);
    }

    /// <summary>
    /// No server address counts as this machine, while a remote address and the IPv6 loopback give
    /// null. Index 251 moves on to the next block instead of overflowing the last number.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 0, "127.3.0.1")]
    [InlineData("localhost", 251, "127.3.1.2")]
    [InlineData(null, 19, "127.3.0.20")]
    [InlineData("192.0.2.7", 3, null)]
    [InlineData("::1", 3, null)]
    public void Bots_OnThisMachine_SpeakFromAnAddressEach_SoThePerAddressCapLetsThemAllIn(string? server, int index, string? expected)
    {
        Assert.Equal(expected, BotPlayer.LocalAddressFor(index, server)?.ToString());
    }

    [Fact]
    public void BotLooks_AreNamedAndWingedLikePlayers()
    {
        // The fixed seed gives the same 30 looks on each run, so finding both kinds below does not
        // depend on luck.
        var random = new Random(4);
        var looks = Enumerable.Range(1, 30).Select(i => BotLook.For(i, random)).ToList();
        Assert.Equal(30, looks.Select(l => l.Name).Distinct().Count());
        Assert.All(looks, l => Assert.Matches("^[A-Za-z0-9]+$", l.Name));
        Assert.All(looks, l => Assert.InRange(l.WingSize, BotLook.NewWingSize, BotLook.NewWingSize + BotLook.MaxBlocks * 0.001f + 1e-6f));
        Assert.Contains(looks, l => l.IsMale);
        Assert.Contains(looks, l => !l.IsMale);
        // Characters such as % and & punctuate the walker's items, for example 0%3&, so chat lines
        // must stay free of them.
        Assert.All(BotLines.English.Concat(BotLines.Russian), line => Assert.DoesNotContain(line, c => c is '%' or '&' or '@'));
    }

    private static ServerHost StartServer()
    {
        // Port 0 lets the system choose, and callers read server.Port. The bots and the game must
        // both connect with this one application id.
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = 0, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0 };
        Assert.True(ServerHost.TryStart(settings, null, out var host));
        host!.StartBackground();
        return host;
    }

    public void Dispose()
    {
        StatisticsSettings.Host = _statistics;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
