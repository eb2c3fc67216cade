namespace Game.World;

using System.Globalization;
using Engine.Rendering;
using Game.App;
using Game.Localisation;
using Plexon;
using Plexon.Server;

/// <summary>
/// Tells the player, in the plate the world's notices use, that the room server will not take this copy of the game,
/// so they fly alone; it stays a while on the game screen and then fades. Its object also marks the visit as refused:
/// no connector of this scene asks again, and the next visit to the world, a new scene, starts without it.
/// </summary>
public sealed class ServerRefusalNotice : Component
{
    public const string ObjectName = "ServerRefusalNotice";
    public const string RefusedLog = "The room server refuses this copy of the game ({0}: {1}); playing alone, no more attempts until the next visit to the world.";

    /// <summary>Seconds on the game screen before it fades, and the fade's.</summary>
    public const float ShowSeconds = 12f;
    public const float FadeSeconds = 1.5f;

    // The server's words go into the log only, cut short there: they are a stranger's.
    private const int LoggedMessageChars = 120;

    private static readonly Color Plate = ReconnectNotice.Plate;
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);

    private readonly TextPanel _panel = new() { Background = Plate };
    private readonly List<TextLine> _breaks = new();
    private string[] _lines = [];
    private string _linesOf = "";
    private int _linesWidth;
    private int _linesSize;
    private float _shownFor;

    /// <summary>Drawn in the last GUI pass.</summary>
    public bool Showing { get; private set; }

    public TextPanel Panel => _panel;

    /// <summary>True once the server has refused this copy during this visit to the world.</summary>
    public static bool RefusedThisVisit => SceneObject.Find(ObjectName) is { IsDestroyed: false };

    /// <summary>Logs the refusal and puts the notice up, once per visit.</summary>
    internal static void Refused(DisconnectCause cause, string message)
    {
        LogRefusal(cause, message);
        if (RefusedThisVisit) return;
        new SceneObject(ObjectName).Add<ServerRefusalNotice>();
    }

    internal static void LogRefusal(DisconnectCause cause, string message) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, RefusedLog, cause, LogText.Escape(message, LoggedMessageChars)));

    protected override void OnFrame()
    {
        // The time counts on the game screen only: a player still naming the character, or in the menu, has not read it.
        if (CP_PA_W_ExampleGUI.Instance is not { } screen || screen.enCurentGUI == CP_PA_W_ExampleGUI.EnCurentGUI.GAME_GUI) _shownFor += GameClock.Delta;
    }

    protected override void OnGuiPass()
    {
        Showing = false;
        if (_shownFor >= ShowSeconds + FadeSeconds) return;
        if (CP_PA_W_ExampleGUI.Instance is { enCurentGUI: CP_PA_W_ExampleGUI.EnCurentGUI.MAIN_MENU }) return;
        var w = Display.Width;
        var margin = TextPanel.FontFor(2);
        var size = TextPanel.FontFor(3.5f);
        var lines = Lines(LocalizationServ.initServer.OTHER_VERSION, size, w - 2 * margin);
        var maxHeight = Display.Height / 4f;
        var box = _panel.Layout(lines, size, w - 2 * margin, maxHeight, new Vector2(w / 2f, margin), new Vector2(0.5f, 0f));
        // The top corners hold the desktop's hints; below them when they would be covered.
        var below = BelowHints(box);
        if (below > box.Y) _panel.Layout(lines, size, w - 2 * margin, maxHeight, new Vector2(w / 2f, below), new Vector2(0.5f, 0f));
        var fade = Math.Clamp((ShowSeconds + FadeSeconds - _shownFor) / FadeSeconds, 0f, 1f);
        _panel.Background = Plate with { A = Plate.A * fade };
        _panel.TextColor = Ink with { A = fade };
        _panel.Draw(lines);
        Showing = true;
    }

    /// <summary>The text in lines that fit the width at the wanted size, broken again only when the text or window changes.</summary>
    private string[] Lines(string text, int size, float maxWidth)
    {
        if (text == _linesOf && size == _linesSize && (int)maxWidth == _linesWidth) return _lines;
        _linesOf = text;
        _linesSize = size;
        _linesWidth = (int)maxWidth;
        var pad = MathF.Ceiling(size * 0.6f);
        TextLayout.Break(text, size, wrap: true, maxWidth - 2 * pad - 1, _breaks);
        _lines = _breaks.Select(b => text.Substring(b.Start, b.Length).Trim()).Where(l => l.Length > 0).ToArray();
        return _lines;
    }

    private static float BelowHints(Rect box)
    {
        if (CP_PA_W_DesktopControls.Instance is not { } desktop) return box.Y;
        var gap = TextPanel.FontFor(1);
        var y = box.Y;
        if (desktop.HintShown && Overlaps(box, desktop.HintPanel.LastBox)) y = MathF.Max(y, desktop.HintPanel.LastBox.YMax + gap);
        if (desktop.CapturedShown && Overlaps(box, desktop.CapturedPanel.LastBox)) y = MathF.Max(y, desktop.CapturedPanel.LastBox.YMax + gap);
        return y;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
