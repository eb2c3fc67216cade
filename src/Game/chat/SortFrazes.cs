namespace Game.Chat;

using Engine.Gui;

/// <summary>Phrase search: the phrases that begin with the input, then those that contain it, else all.</summary>
public sealed class SortFrazes
{
    public List<string> sortedrazes = new();
    private string lastInputString = "";
    private string inputString = "";
    private bool firstStart = true;

    /// <summary>Draws the search field and searches again when its text changed.</summary>
    public void InputTetxProcessingAndAllOther(Rect _inputRect, string[] frazesArray)
    {
        inputString = Gui.TextField(new Rect(0, 0, 500, 30), lastInputString);
        if (inputString == lastInputString && !firstStart) return;
        lastInputString = inputString;
        Search(frazesArray);
        firstStart = false;
    }

    internal void Search(string[] frazesArray)
    {
        sortedrazes.Clear();
        var input = lastInputString.ToLowerInvariant();
        var containing = new List<string>();
        foreach (var fraze in frazesArray)
        {
            var lower = fraze.ToLowerInvariant();
            if (lower.StartsWith(input, StringComparison.Ordinal)) sortedrazes.Add(fraze);
            else if (lower.Contains(input, StringComparison.Ordinal)) containing.Add(fraze);
        }
        sortedrazes.AddRange(containing);
        if (sortedrazes.Count == 0) sortedrazes.AddRange(frazesArray);
    }

    internal string LastInput { get => lastInputString; set => lastInputString = value; }
}
