namespace Engine.Gui;

/// <summary>The caret of the text control that has keyboard focus.</summary>
internal sealed class TextEditor
{
    public int ControlId;
    public int Cursor;

    /// <summary>Applies one key event to <paramref name="text"/>; returns the new text.</summary>
    public string Apply(GuiEvent e, string text, bool multiline, int maxLength, string clipboard)
    {
        Cursor = Math.Clamp(Cursor, 0, text.Length);
        if (e.Character != '\0')
        {
            var ch = e.Character;
            if (ch == '\r') ch = '\n';
            if (ch == '\n' && !multiline) return text;
            if (char.IsControl(ch) && ch != '\n') return text;
            return Insert(text, e.LowSurrogate != '\0' ? string.Concat(ch.ToString(), e.LowSurrogate.ToString()) : ch.ToString(), maxLength);
        }
        switch (e.Key)
        {
            case Engine.Input.Key.Backspace when Cursor > 0:
                var back = StepBack(text, Cursor);
                text = text.Remove(back, Cursor - back);
                Cursor = back;
                return text;
            case Engine.Input.Key.Delete when Cursor < text.Length:
                return text.Remove(Cursor, StepForward(text, Cursor) - Cursor);
            case Engine.Input.Key.Left:
                Cursor = StepBack(text, Cursor);
                return text;
            case Engine.Input.Key.Right:
                Cursor = StepForward(text, Cursor);
                return text;
            case Engine.Input.Key.Home:
                Cursor = multiline && Cursor > 0 ? text.LastIndexOf('\n', Cursor - 1) + 1 : 0;
                return text;
            case Engine.Input.Key.End:
                var end = multiline ? text.IndexOf('\n', Cursor) : -1;
                Cursor = end < 0 ? text.Length : end;
                return text;
            case Engine.Input.Key.Enter when multiline:
                return Insert(text, "\n", maxLength);
            case Engine.Input.Key.V when e.Control:
                var paste = multiline ? clipboard.Replace("\r\n", "\n") : clipboard.Replace("\r", "").Replace("\n", " ");
                return Insert(text, paste, maxLength);
            default:
                return text;
        }
    }

    private string Insert(string text, string add, int maxLength)
    {
        if (maxLength >= 0 && text.Length + add.Length > maxLength)
        {
            var room = Math.Max(0, maxLength - text.Length);
            // Half of a surrogate pair is no character.
            if (room > 0 && char.IsHighSurrogate(add[room - 1])) room--;
            add = add[..room];
        }
        if (add.Length == 0) return text;
        text = text.Insert(Cursor, add);
        Cursor += add.Length;
        return text;
    }

    // Surrogate pairs move and delete as one character.
    private static int StepBack(string text, int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : i - 1;

    private static int StepForward(string text, int i) =>
        i >= text.Length ? text.Length : i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;
}
