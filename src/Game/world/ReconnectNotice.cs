namespace Game.World;

using Game.App;
using Game.Localisation;

/// <summary>
/// Says, at the top of the screen, that the room is being made again while the world plays on; made after the
/// world's own GUI so that it lies over it.
/// </summary>
public sealed class ReconnectNotice : Component
{
    public const string ObjectName = "ReconnectNotice";

    public WorldConnectionKeeper? keeper;

    /// <summary>The plate of the world's notices.</summary>
    public static readonly Color Plate = new(0.08f, 0.1f, 0.16f, 0.82f);

    private readonly TextPanel _panel = new() { Background = Plate };
    private readonly string[] _line = new string[1];

    /// <summary>On screen in this frame.</summary>
    public bool Showing => keeper is { IsRemoved: false, Reconnecting: true };

    public TextPanel Panel => _panel;

    protected override void OnGuiPass()
    {
        if (!Showing) return;
        _line[0] = LocalizationServ.initServer.RECONNECTING;
        var w = Display.Width;
        var margin = TextPanel.FontFor(2);
        _panel.Layout(_line, TextPanel.FontFor(3.5f), w - 2 * margin, Display.Height / 6f, new Vector2(w / 2f, margin), new Vector2(0.5f, 0f));
        _panel.Draw(_line);
    }
}
