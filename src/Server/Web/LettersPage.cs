/*
 * Builds the letters page as one string from records already fetched, keeping their order. The
 * heading's "newest first" therefore holds only when the caller passes them that way, as
 * LetterStore.Latest returns them.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Server.Web;

/// <summary>The operator's plain HTML list of the latest bug-report letters.</summary>
internal static class LettersPage
{
    public static string Render(IReadOnlyList<LetterRecord> letters, long total)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><title>Vessa bug reports</title>
            <style>body{font-family:sans-serif}td,th{padding:2px 8px;text-align:left;vertical-align:top}td.letter{white-space:pre-wrap}</style>
            </head><body>

            """);
        html.Append(CultureInfo.InvariantCulture, $"<h1>Bug-report letters</h1>\n<p>{letters.Count} latest of {total}, newest first.</p>\n");
        html.Append("<table>\n<tr><th>#</th><th>received (UTC)</th><th>game</th><th>letter</th></tr>\n");
        foreach (var l in letters)
        {
            // Game and letter are stored as they arrived, so they are encoded here to show as text
            // and not act as markup. The cell's pre-wrap style keeps a letter's line breaks.
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{l.Id}</td><td>{l.ReceivedUtc:yyyy-MM-dd HH:mm:ss}</td><td>{WebUtility.HtmlEncode(l.Game)}</td><td class=\"letter\">{WebUtility.HtmlEncode(l.Letter)}</td></tr>\n");
        }
        html.Append("</table>\n</body></html>\n");
        return html.ToString();
    }
}
