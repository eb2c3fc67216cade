/*
 * Starts the process in one of three ways from the parsed options: bots, web endpoints alone, or
 * rooms with the web endpoints beside them unless these are switched off. A signal cancels one
 * shared token, which ends whichever loop or wait is running. The exit code is 2 for a refused
 * command line, 1 when the web endpoints or the room port cannot be started, and 0 after help or a
 * normal stop.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Plexon.Server;
using Server;
using Server.Bots;
using Server.Web;

ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"VessaServer: {e.Message}. See --help.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

using var stop = new CancellationTokenSource();
// Ctrl+C and a service manager's SIGTERM both end the loop, which then closes every connection with a reason.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

void Stop(PosixSignalContext context)
{
    // Without this the signal's default handling would end the process before the loops could
    // close anything.
    context.Cancel = true;
    stop.Cancel();
}

static void Log(string line) =>
    Console.WriteLine($"{DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} {line}");

// Bots mode returns before the web endpoints are started, and it alone reads the duration.
if (options.Bots > 0)
{
    if (options.Duration > 0)
    {
        stop.CancelAfter(TimeSpan.FromSeconds(options.Duration));
    }
    new BotSwarm(options, Log).Run(stop.Token);
    return 0;
}

StudioWeb? web = null;
if (options.WebEndpoints)
{
    web = await StudioWeb.TryStartAsync(options.Web, Log);
    if (web is null)
    {
        return 1;
    }
}
// The finally below also closes the web endpoints when the room port cannot be bound.
try
{
    if (!options.Rooms)
    {
        Log("web endpoints only; Ctrl+C stops");
        stop.Token.WaitHandle.WaitOne();
        return 0;
    }
    if (!ServerHost.TryStart(options.Server, Log, out var host))
    {
        Log($"cannot bind {options.Server.BindAddress}:{options.Server.Port}: the port is taken or the address is not local");
        return 1;
    }
    using (host)
    {
        Log($"accepting application id(s) {string.Join(", ", options.Server.ApplicationIds)}; Ctrl+C stops");
        Log(options.Server.RedisEndpoint is null
            ? "room directory: this process alone"
            : $"room directory: shared on Redis {options.Server.RedisEndpoint}, clients sent here at {host!.PublicAddress}:{host.Port}");
        host!.Run(stop.Token);
    }
    return 0;
}
finally
{
    if (web is not null)
    {
        await web.DisposeAsync();
        Log("web endpoints stopped");
    }
}
