namespace Game.Labyrinth;

/// <summary>Keeps the map camera's place across visits and runs; a stored (0, 0, 0) counts as none.</summary>
public sealed class SaveCameraPosition : Component
{
    private static SaveCameraPosition? instance;

    /// <summary>
    /// Prefix of the three keys, completed with x, y and z. Saving and loading must share it, and
    /// changing it abandons places already stored.
    /// </summary>
    public string PLAYER_PREFS_position = "SaveCameraPosition_position";

    public static SaveCameraPosition? Instance => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    /// <summary>Whether a stored place was found and applied at start.</summary>
    public bool Restored { get; private set; }

    public Vector3 PositionMy
    {
        set => Transform.Position = value;
    }

    protected override void OnStarted()
    {
        LoadPositionAndApply();
        instance = this;
    }

    public void SavePosition()
    {
        var p = Transform.Position;
        StoredSettings.SetFloat(PLAYER_PREFS_position + "x", p.X);
        StoredSettings.SetFloat(PLAYER_PREFS_position + "y", p.Y);
        StoredSettings.SetFloat(PLAYER_PREFS_position + "z", p.Z);
    }

    public void LoadPositionAndApply()
    {
        var stored = new Vector3(
            StoredSettings.GetFloat(PLAYER_PREFS_position + "x"),
            StoredSettings.GetFloat(PLAYER_PREFS_position + "y"),
            StoredSettings.GetFloat(PLAYER_PREFS_position + "z"));
        if (stored == Vector3.Zero) return;
        Transform.Position = stored;
        Restored = true;
    }
}
