namespace Plexon;

/// <summary>The room service's protocol identity.</summary>
public static class PlexonInfo
{
    public const string Name = "Plexon";
}
