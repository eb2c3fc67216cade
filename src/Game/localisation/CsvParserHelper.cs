namespace Game.Localisation;

/// <summary>
/// Reads one language's column of a translation file: two free lines, a header of language names, then rows
/// of a key and one text per language. Commas always split (there is no quoting); each line is trimmed.
/// </summary>
public static class CsvParserHelper
{
    /// <summary>The key and the 38 language columns.</summary>
    public const int RowsCountConstant = 39;

    private const int HeaderLine = 2;

    public static Dictionary<string, string>? ParseLocalizationCsv(TextAsset? csvTextAsset, string language)
    {
        if (csvTextAsset is null)
        {
            Log.Error("ERROR csvTextAsset == null");
            return null;
        }
        var rowsFullStrings = csvTextAsset.Text.Split('\n');
        if (rowsFullStrings.Length <= 3)
        {
            Log.Error("ERROR rowsFullStrings.Length<2");
            return null;
        }
        var languageIndexInCsv = Array.IndexOf(Cells(rowsFullStrings[HeaderLine]), language);
        if (languageIndexInCsv < 0)
        {
            Log.Error("ERROR language not found: " + language);
            return null;
        }
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var rowIndex = HeaderLine + 1; rowIndex < rowsFullStrings.Length; rowIndex++)
        {
            // A blank line (the one after a final line break, say) holds no row at all.
            if (rowsFullStrings[rowIndex].Trim().Length == 0) continue;
            var cells = Cells(rowsFullStrings[rowIndex]);
            if (cells.Length != RowsCountConstant)
            {
                Log.Error("ERROR CRITICAL looks like text contains chars used by csv as delimiter "
                    + string.Format(System.Globalization.CultureInfo.InvariantCulture, "(or you just have empty cells in the end). rowIndex={0}", rowIndex));
            }
            var key = cells[0];
            // A row too short for the language's column has no text for it: reported and skipped as an empty one.
            var translation = languageIndexInCsv < cells.Length ? cells[languageIndexInCsv] : "";
            if (key.Length == 0 || translation.Length == 0)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ERROR key or translation is empty, languageIndexInCsv={0},", languageIndexInCsv)
                    + string.Format(System.Globalization.CultureInfo.InvariantCulture, " language={0}, rowIndex={1},  key=|{2}|, translation=|{3}|", language, rowIndex, key, translation));
                continue;
            }
            result[key] = translation;
        }
        return result;
    }

    private static string[] Cells(string line) => line.Trim().Split(',');
}
