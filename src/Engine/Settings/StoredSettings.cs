namespace Engine.Settings;

/// <summary>The running game's stored settings.</summary>
public static class StoredSettings
{
    private static SettingsStore S => EngineRuntime.Current.Settings;

    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>The last write failed: changes will not outlive this run.</summary>
    public static bool WriteFailed => S.WriteFailed;

    /// <summary>Writes now rather than at the end of the frame.</summary>
    public static void Save() => S.Save();
}
