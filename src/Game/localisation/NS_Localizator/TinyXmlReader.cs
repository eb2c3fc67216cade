namespace Game.Localisation.NS_Localizator;

/// <summary>
/// Reads an XML text tag by tag, no further: attributes are skipped after the name's first space, entities
/// stay as written, and a parent's content is the text before its first child.
/// </summary>
public sealed class TinyXmlReader
{
    private readonly string xmlString;
    private int idx;

    public string tagName = "";
    public bool isOpeningTag;
    public string content = "";

    public TinyXmlReader(string newXmlString) => xmlString = newXmlString ?? "";

    /// <summary>Advances to the next tag; false when no complete tag is left.</summary>
    public bool Read()
    {
        if (idx >= 0) idx = xmlString.IndexOf('<', idx);
        if (idx < 0) return false;
        idx++;
        var gt = xmlString.IndexOf('>', idx);
        var sp = xmlString.IndexOf(' ', idx);
        if (gt == -1) return false;
        var nameEnd = sp != -1 && sp <= gt ? sp : gt;
        tagName = xmlString[idx..nameEnd];
        idx = gt;
        if (tagName.StartsWith('/'))
        {
            isOpeningTag = false;
            tagName = tagName[1..];
            return true;
        }
        isOpeningTag = true;
        var next = xmlString.IndexOf('<', idx);
        if (next == -1) return false;
        content = xmlString[(idx + 1)..next].Trim();
        return true;
    }

    /// <summary>As <see cref="Read()"/>, and false also at the closing tag named <paramref name="endingTag"/>.</summary>
    public bool Read(string endingTag) => Read() && (isOpeningTag || tagName != endingTag);
}
