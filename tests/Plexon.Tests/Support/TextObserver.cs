namespace Plexon.Tests.Support;

/// <summary>Writes <see cref="Value"/> at each tick and records what it reads, as the game's sender does with its text.</summary>
public sealed class TextObserver : IViewObserver
{
    public string Value { get; set; } = "";

    public int Writes { get; private set; }

    public List<string> Received { get; } = [];

    public void WriteView(PlexonWriter writer)
    {
        Writes++;
        writer.WriteString(Value);
    }

    public void ReadView(ref PlexonReader reader) => Received.Add(reader.ReadString());
}
