namespace Game.App;

/// <summary>
/// Tells the player, at the top of the screen, that stored settings cannot be written (a read-only or missing
/// data folder): shown for a while when the failure is first seen and again on arriving in each scene while it
/// lasts. Kept across loads; one per run.
/// </summary>
public sealed class SettingsNotice : Component
{
    public const string ObjectName = "SettingsNotice";
    public const float ShownSeconds = 12f;

    private readonly TextPanel _panel = new() { Background = new Color(0.45f, 0.12f, 0.08f, 0.9f) };
    private readonly string[] _lines = new string[2];
    private bool _seen;
    private float _shownUntil;
    private Engine.Scenes.Scene? _scene;

    public static string[] Text => new[]
    {
        TextPanel.Pick("Settings cannot be saved: the data folder is not writable.", "Настройки не сохраняются: в папку данных нельзя записать."),
        TextPanel.Pick("The game plays on, but they will not be kept after it ends.", "Игра продолжается, но после выхода они будут потеряны."),
    };

    /// <summary>On screen in this frame.</summary>
    public bool Showing => _seen && GameClock.Now < _shownUntil;

    public TextPanel Panel => _panel;

    /// <summary>Makes the notice for this run unless it exists.</summary>
    public static void Ensure()
    {
        if (SceneObject.Find(ObjectName) is { IsDestroyed: false }) return;
        var o = new SceneObject(ObjectName);
        o.Add<SettingsNotice>();
        o.KeepAcrossLoads();
    }

    protected override void OnFrame()
    {
        if (!StoredSettings.WriteFailed) return;
        var scene = Stage.Active;
        if (_seen && scene == _scene) return;
        _seen = true;
        _scene = scene;
        _shownUntil = GameClock.Now + ShownSeconds;
    }

    protected override void OnGuiPass()
    {
        if (!Showing) return;
        var text = Text;
        _lines[0] = text[0];
        _lines[1] = text[1];
        var w = Display.Width;
        var margin = TextPanel.FontFor(2);
        _panel.Layout(_lines, TextPanel.FontFor(4), w - 2 * margin, Display.Height / 3f, box => new Vector2((w - box.X) / 2f, Display.Height * 0.17f));
        _panel.Draw(_lines);
    }
}
