using LiteNetLib;

namespace Plexon.Transport;

/// <summary>
/// LiteNetLib writes stray-datagram notices to the console unless a logger is set; the service logs what matters
/// itself, so the library's own lines are dropped.
/// </summary>
internal sealed class QuietNetLogger : INetLogger
{
    public static void Install() => NetDebug.Logger ??= new QuietNetLogger();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
