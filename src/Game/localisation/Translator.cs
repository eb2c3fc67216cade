namespace Game.Localisation;

/// <summary>Texts by key from the CSV translation set up last; a key with no text shows as "!" and the key.</summary>
public sealed class Translator
{
    private static Translator? instance;

    public static Translator I => instance ??= new Translator();

    public Dictionary<string, string>? Dic { get; set; }

    internal static void ResetForNewRun() => instance = null;

    public void SetLocalizationDictionary(Dictionary<string, string>? value) => Dic = value;

    public string this[string key] => Dic is not null && Dic.TryGetValue(key, out var text) ? text : "!" + key;
}
