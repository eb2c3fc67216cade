namespace Game.Platform;

/// <summary>What a banner is asked for with; the game asks with no keywords or targeting.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
}
