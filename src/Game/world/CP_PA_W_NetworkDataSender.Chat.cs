namespace Game.World;

using System.Text;

public sealed partial class CP_PA_W_NetworkDataSender
{
    // The message layer cuts a send at "&" and an item at "%": inside a chat payload they travel as "\a" and "\p",
    // and "\" itself as "\\", so a line arrives exactly as it was typed.
    private const char Escape = '\\';

    /// <summary>A chat payload with the message layer's separators escaped.</summary>
    public static string EscapeChatPayload(string text)
    {
        if (text.AsSpan().IndexOfAny("\\%&") < 0) return text;
        var s = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case Escape: s.Append(Escape).Append(Escape); break;
                case '%': s.Append(Escape).Append('p'); break;
                case '&': s.Append(Escape).Append('a'); break;
                default: s.Append(c); break;
            }
        }
        return s.ToString();
    }

    /// <summary>The payload as it was typed; an escape it does not know stays as it came.</summary>
    public static string UnescapeChatPayload(ReadOnlySpan<char> data)
    {
        if (data.IndexOf(Escape) < 0) return data.ToString();
        var s = new StringBuilder(data.Length);
        for (var i = 0; i < data.Length; i++)
        {
            var c = data[i];
            if (c == Escape && i + 1 < data.Length)
            {
                var next = data[i + 1];
                var plain = next switch { Escape => Escape, 'p' => '%', 'a' => '&', _ => '\0' };
                if (plain != '\0')
                {
                    s.Append(plain);
                    i++;
                    continue;
                }
            }
            s.Append(c);
        }
        return s.ToString();
    }
}
