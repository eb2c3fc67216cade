namespace Plexon.Protocol;

/// <summary>Thrown by the reading calls of <see cref="PlexonReader"/> when the data ends early or is malformed.</summary>
public sealed class PlexonFormatException : Exception
{
    public PlexonFormatException()
    {
    }

    public PlexonFormatException(string message) : base(message)
    {
    }

    public PlexonFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
