namespace Game.Tests.Story;

using System.Text.RegularExpressions;
using Engine.Rendering;

/// <summary>The legend as a frame drew it: the text item holding the start of, or a run of lines from, a passage.</summary>
internal static partial class LegendView
{
    public static OverlayItem? Item(IReadOnlyList<OverlayItem> overlay)
    {
        foreach (var o in overlay)
        {
            if (o.Kind != OverlayKind.Text || string.IsNullOrWhiteSpace(o.Text) || o.Text.Length < 40) continue;
            var text = Flat(o.Text);
            if (StoryFiles.English.Concat(StoryFiles.Russian).Any(p => Flat(p).Contains(text, StringComparison.Ordinal))) return o;
        }
        return null;
    }

    /// <summary>Whether the legend drawn is this passage read from its top.</summary>
    public static bool ShowsStartOf(IReadOnlyList<OverlayItem> overlay, string passage) =>
        Item(overlay) is { } o && Flat(passage).StartsWith(Flat(o.Text!), StringComparison.Ordinal);

    /// <summary>Line breaks made by wrapping and the text's own read alike.</summary>
    public static string Flat(string text) => Spaces().Replace(text, " ").Trim();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
