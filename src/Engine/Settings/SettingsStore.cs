namespace Engine.Settings;

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

/// <summary>
/// Int, float and string values by key, kept in one JSON file. Changes are written at the end of
/// the frame they were made in, by writing a temporary file and renaming it over the old one, so a
/// crash mid-write leaves the previous file whole. A file that does not parse is moved aside and the
/// game starts from defaults; a file with a few bad values keeps the good ones (a copy of it is kept aside).
/// A folder that cannot be written is reported once, and the game plays on with its values in memory.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly LogBook _log;
    private long _retryAfter;

    /// <summary>After a failed write, how long before the next try: a locked or full disc is not tried every frame.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(10);

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the old one.</summary>
    internal Action? AfterTempWritten;

    public SettingsStore(string? folder, LogBook log)
    {
        _log = log;
        if (folder is null) return;
        _path = Path.Combine(folder, FileName);
        Load();
        ProbeFolder(folder);
    }

    /// <summary>Finds an unwritable folder at the start, so the player is told before anything is lost rather than after.</summary>
    private void ProbeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = _path + ".probe";
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    private void Failed(Exception e)
    {
        if (!WriteFailed) _log.Error($"Stored settings could not be written to {_path}: {e.Message.TrimEnd('.')}; they will not be kept after this run.");
        WriteFailed = true;
        _retryAfter = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
    }

    public string? FilePath => _path;
    public bool IsDirty { get; private set; }
    public int Count => _values.Count;

    /// <summary>The last write failed: what changed since lives only as long as this run.</summary>
    public bool WriteFailed { get; private set; }

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        IsDirty = true;
    }

    private void Set(string key, object value)
    {
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        IsDirty = true;
    }

    /// <summary>
    /// Writes the values if they changed. The first failure is logged; later tries wait <see cref="RetryInterval"/>
    /// (unless <paramref name="force"/>, as at the end of the run) and stay quiet until a write succeeds again.
    /// </summary>
    public void Save(bool force = false)
    {
        if (!IsDirty || _path is null) return;
        if (WriteFailed && !force && Environment.TickCount64 < _retryAfter) return;
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }
            AfterTempWritten?.Invoke();
            File.Move(tmp, _path, overwrite: true);
            IsDirty = false;
            if (WriteFailed) _log.Info($"Stored settings are written to {_path} again.");
            WriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    private void WriteJson(Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(key);
            w.WriteStartObject();
            switch (value)
            {
                case int i:
                    w.WriteString("type", "int");
                    w.WriteNumber("value", i);
                    break;
                case float f:
                    w.WriteString("type", "float");
                    // Round-trip text keeps every bit of the float.
                    w.WriteString("value", f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case string s:
                    w.WriteString("type", "string");
                    w.WriteString("value", s);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        var bad = new List<string>();
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                // One bad value costs only itself: the player's name must not go with a broken wing size.
                object? value;
                try
                {
                    value = ReadValue(node);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
                {
                    value = null;
                }
                if (value is null) bad.Add(key);
                else loaded[key] = value;
            }
            foreach (var kv in loaded) _values[kv.Key] = kv.Value;
        }
        // A repeated key (a hand-edited file) surfaces as ArgumentException.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException)
        {
            var aside = AsidePath();
            _log.Error($"Stored settings in {_path} are damaged ({e.Message}); kept aside as {aside}, starting with defaults.");
            try
            {
                File.Move(_path, aside, overwrite: true);
            }
            catch (IOException moveError)
            {
                _log.Error($"Damaged settings could not be moved aside: {moveError.Message}");
            }
            _values.Clear();
            return;
        }
        if (bad.Count == 0) return;
        var copy = AsidePath();
        var names = string.Join(", ", bad.Select(k => "'" + k + "'"));
        _log.Error($"Stored settings in {_path} have bad values for {names}; those fall back to their defaults, the other {_values.Count} are kept (the file is copied to {copy}).");
        try
        {
            File.Copy(_path, copy, overwrite: true);
        }
        catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Damaged settings could not be copied aside: {copyError.Message}");
        }
        // The next save writes the file without them.
        IsDirty = true;
    }

    private string AsidePath() => _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static object? ReadValue(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        var type = o["type"]?.GetValue<string>();
        var value = o["value"];
        if (value is null) return null;
        return type switch
        {
            "int" => value.GetValue<int>(),
            "float" => float.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
            "string" => value.GetValue<string>(),
            _ => null,
        };
    }
}
