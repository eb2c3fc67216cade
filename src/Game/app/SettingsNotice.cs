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
    private bool _seen;
    private float _shownUntil;
    private Engine.Scenes.Scene? _scene;

    private static readonly string[] English =
    {
        "Settings cannot be saved: the data folder is not writable.",
        "The game plays on, but they will not be kept after it ends.",
    };

    private static readonly string[] Russian =
    {
        "Настройки не сохраняются: в папку данных нельзя записать.",
        "Игра продолжается, но после выхода они будут потеряны.",
    };

    /// <summary>The notice's lines in the player's language.</summary>
    public static IReadOnlyList<string> Text => Game.Localisation.LocalizationServ.IsRussianSpeaker ? Russian : English;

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
        var lines = Text;
        var w = Display.Width;
        var margin = TextPanel.FontFor(2);
        _panel.Layout(lines, TextPanel.FontFor(4), w - 2 * margin, Display.Height / 3f, new Vector2(w / 2f, Display.Height * 0.17f), new Vector2(0.5f, 0f));
        _panel.Draw(lines);
    }
}
