using System.Globalization;
using System.Text;

namespace Plexon.Server;

/// <summary>
/// Text that came from outside, made safe for one log line: control and format characters (line breaks above all)
/// are written as escapes, a backslash is doubled, and the length is capped, so no client can forge or flood lines.
/// </summary>
public static class LogText
{
    public const int MaxChars = 64;

    public static string Escape(string? text, int maxChars = MaxChars)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        if (text.Length <= maxChars && !NeedsEscape(text))
        {
            return text;
        }
        var builder = new StringBuilder(Math.Min(text.Length, maxChars) + 16);
        var shown = 0;
        foreach (var c in text)
        {
            if (shown == maxChars)
            {
                builder.Append(CultureInfo.InvariantCulture, $"...(+{text.Length - shown} chars)");
                break;
            }
            shown++;
            switch (c)
            {
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (IsUnsafe(c))
                    {
                        builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
                    }
                    else
                    {
                        builder.Append(c);
                    }
                    break;
            }
        }
        return builder.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        foreach (var c in text)
        {
            if (c == '\\' || IsUnsafe(c))
            {
                return true;
            }
        }
        return false;
    }

    // Line and paragraph separators and bidirectional overrides can make a line read as another.
    private static bool IsUnsafe(char c) => char.IsControl(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
