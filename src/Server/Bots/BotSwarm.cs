using Plexon;
using Plexon.Server;

namespace Server.Bots;

/// <summary>Runs N bots on one thread until told to stop, with a status line every few seconds.</summary>
internal sealed class BotSwarm(ServerOptions options, Action<string> log)
{
    public void Run(CancellationToken token)
    {
        var bots = new List<BotPlayer>();
        for (var i = 1; i <= options.Bots; i++)
        {
            bots.Add(new BotPlayer(i, options.BotConnection, options.GameVersion, options.Rate, options.RoomSize, log));
        }
        // One command fills a world: with no server named the bots serve the rooms, unless one (a game's own
        // server, say) already holds the port, which they join.
        ServerHost? host = null;
        if (!options.ConnectGiven)
        {
            if (ServerHost.TryStart(options.Server, log, out host))
            {
                host!.StartBackground();
            }
            else
            {
                log($"{options.Server.BindAddress}:{options.Server.Port} is taken; the bots join the server that holds it");
            }
        }
        log($"{bots.Count} bots connecting to {options.Connect}:{options.Server.Port} as '{options.Server.ApplicationIds[0]}' version '{options.GameVersion}'; Ctrl+C stops");
        var started = 0;
        var startedAt = 0L;
        var nextStatus = Environment.TickCount64 + 5000;
        while (!token.IsCancellationRequested)
        {
            // One bot starts once the one before it has a room (or a second has passed), so that random joins
            // fill rooms instead of racing each other into rooms of their own.
            if (started < bots.Count && (started == 0 || !bots[started - 1].IsJoining || Environment.TickCount64 >= startedAt + 1000))
            {
                bots[started++].Start();
                startedAt = Environment.TickCount64;
            }
            foreach (var bot in bots)
            {
                bot.Update();
            }
            if (Environment.TickCount64 >= nextStatus)
            {
                nextStatus += 5000;
                var inRoom = bots.Count(b => b.Client.InRoom);
                var rooms = bots.Where(b => b.Client.InRoom).Select(b => b.Client.Room!.Name).Distinct().Count();
                log($"bots: {inRoom}/{bots.Count} in {rooms} rooms, {bots.Sum(b => b.ValuesReceived)} views and {bots.Sum(b => b.CallsReceived)} calls received");
            }
            Thread.Sleep(1);
        }
        foreach (var bot in bots)
        {
            bot.Client.Dispose();
        }
        host?.Dispose();
        log("bots stopped");
    }
}
