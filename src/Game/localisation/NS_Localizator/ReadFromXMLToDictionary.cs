namespace Game.Localisation.NS_Localizator;

/// <summary>One XML text resource as a dictionary from element name to text, asked by key enumeration member.</summary>
public sealed class ReadFromXMLToDictionary
{
    public const string ResourceFolder = "CP_Localizator/";

    private const string ERROR_INFO = "Plugin 'LocalizationPC'. Script 'ReadFromXMLToDictionary'  ::: ";

    /// <summary>The language sub-folder of every file, such as "en/".</summary>
    public static string LanguargeFolder = "";

    public string xmlFile = "";
    public readonly Dictionary<string, string> dictionaryFromXML = new(StringComparer.Ordinal);

    public ReadFromXMLToDictionary()
    {
    }

    public ReadFromXMLToDictionary(string file) => xmlFile = file;

    /// <summary>The prefix of the plug-in's own messages; kept for whoever reports through it.</summary>
    public static string ErrorInfo => ERROR_INFO;

    internal static void ResetForNewRun() => LanguargeFolder = "";

    /// <summary>Adds the file's elements; the first text of a name wins.</summary>
    public void Read()
    {
        var textAsset = Assets.Load<TextAsset>(ResourceFolder + LanguargeFolder + xmlFile);
        if (textAsset is null)
        {
            Log.Error("textAsset == null  CP_Localizator/" + LanguargeFolder + xmlFile);
            return;
        }
        var reader = new TinyXmlReader(textAsset.Text);
        while (reader.Read())
        {
            if (!reader.isOpeningTag) continue;
            if (dictionaryFromXML.ContainsKey(reader.tagName)) Log.Error("Already contains kay: " + reader.tagName);
            else dictionaryFromXML.Add(reader.tagName, reader.content);
        }
    }

    public string GetByKey(Enum key) => dictionaryFromXML.TryGetValue(key.ToString(), out var text) ? text : "Key not found";
}
