namespace Game.Tests.Platform;

using Plexon;
using Plexon.Protocol;

/// <summary>A bot's observer: writes <see cref="Value"/> as a plain string and records every string it reads.</summary>
public sealed class BotTextObserver : IViewObserver
{
    public string Value { get; set; } = "";
    public List<string> Received { get; } = new();

    public void WriteView(PlexonWriter writer) => writer.WriteString(Value);

    public void ReadView(ref PlexonReader reader) => Received.Add(reader.ReadString());
}
