namespace Game.Tests.Desktop;

using Game.Platform;
using Plexon.Server;

/// <summary>
/// A room server of a window test's own on a free loopback port, so that no other copy of the game on the machine
/// shares its room; <see cref="WriteSettings"/> points a copy's data folder at it.
/// </summary>
public sealed class OwnRoomServer : IDisposable
{
    private readonly ServerHost _host;

    public OwnRoomServer()
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = 0, ApplicationIds = [PlexonRoomConnection.ApplicationId], StatusIntervalSeconds = 0 };
        Assert.True(ServerHost.TryStart(settings, null, out var host));
        _host = host!;
        _host.StartBackground();
    }

    public int Port => _host.Port;

    /// <summary>Writes the data folder's stored settings: this server, and the extra entries given (already JSON).</summary>
    public void WriteSettings(string dataFolder, params string[] entries)
    {
        var all = new List<string>
        {
            $$"""  "{{PlexonRoomConnection.ServerAddressKey}}": { "type": "string", "value": "127.0.0.1" }""",
            $$"""  "{{PlexonRoomConnection.ServerPortKey}}": { "type": "int", "value": {{Port}} }""",
        };
        all.AddRange(entries.Select(e => "  " + e));
        File.WriteAllText(Path.Combine(dataFolder, "settings.json"), "{\n" + string.Join(",\n", all) + "\n}\n");
    }

    public void Dispose() => _host.Dispose();
}
