/*
 * Turns the "limit" query text into a usable row count and renders statistics records as an HTML
 * page. Limit and Render don't call each other: the caller fetches the records in between and
 * passes them in newest first, the order the heading states.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Server.Web;

/// <summary>The operator's plain HTML list of the latest statistics records.</summary>
internal static class StatsPage
{
    public const int DefaultLimit = 100;
    /// <summary>
    /// With these bounds "0" gives 1, "5000" gives 1000 and "abc" gives 100; digits too long for a
    /// long also fail to parse and give the default.
    /// </summary>
    public const int MaxLimit = 1000;

    /// <summary>The "limit" query value clamped to 1..<see cref="MaxLimit"/>; the default when absent or not a number.</summary>
    public static int Limit(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (int)Math.Clamp(n, 1, MaxLimit) : DefaultLimit;

    public static string Render(IReadOnlyList<StatsRecord> records, long total)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><title>Vessa statistics</title>
            <style>body{font-family:sans-serif}td,th{padding:2px 8px;text-align:left;vertical-align:top}td.data{font-family:monospace;white-space:pre-wrap}</style>
            </head><body>

            """);
        html.Append(CultureInfo.InvariantCulture, $"<h1>Statistics records</h1>\n<p>{records.Count} latest of {total}, newest first.</p>\n");
        html.Append("<table>\n<tr><th>#</th><th>received (UTC)</th><th>record</th></tr>\n");
        foreach (var r in records)
        {
            // The record's text is encoded so that any markup in it shows literally.
            html.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{r.Id}</td><td>{r.ReceivedUtc:yyyy-MM-dd HH:mm:ss}</td><td class=\"data\">{WebUtility.HtmlEncode(r.Data)}</td></tr>\n");
        }
        html.Append("</table>\n</body></html>\n");
        return html.ToString();
    }
}
