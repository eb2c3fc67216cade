namespace Game.Labyrinth;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>
/// The map camera's panning buttons on a translucent strip along the bottom: each shows an arrow of its way and its
/// name in the player's language. On a framed map (<see cref="MapCamera"/>) they pan it at its own speed, within its
/// edges; elsewhere they move the camera at <see cref="moveSpeed"/>.
/// </summary>
public sealed class CameraControll : Component
{
    public const float ButtonPercent = 17f;
    public const float PaddingPercent = 4f;
    /// <summary>The caption's font size, percent units: a word of six letters fits the button.</summary>
    public const float CaptionPercent = 3.6f;

    private static CameraControll? instance;
    private static readonly Texture?[] Arrows = new Texture?[4];

    public int moveSpeed = 100;
    public Texture? texture;
    public int buttonsSize;
    public int padding;
    private long _drawnFrame = -10;
    private GuiStyle? _style;

    public static CameraControll? getI() => instance is { IsRemoved: false } i && i.SceneObject is { IsDestroyed: false } ? i : null;

    public static void ResetForNewRun() => instance = null;

    /// <summary>The four ways, in drawing order: caption, the camera's move per unit, the arrow's turn.</summary>
    public static readonly (string En, string Ru, Vector2 Way)[] Ways =
    {
        ("Up", "Вверх", new Vector2(0, 1)),
        ("Down", "Вниз", new Vector2(0, -1)),
        ("Left", "Влево", new Vector2(-1, 0)),
        ("Right", "Вправо", new Vector2(1, 0)),
    };

    public static string Caption(int way) => LocalizationServ.IsRussianSpeaker ? Ways[way].Ru : Ways[way].En;

    protected override void OnStarted()
    {
        instance = this;
        buttonsSize = ScreenPersentage.PersentToPX(ButtonPercent);
        padding = ScreenPersentage.PersentToPX(PaddingPercent);
        texture = Texture.Solid(1, 1, new Color(1f, 1f, 1f, 0.3f), "cameraControllStrip");
    }

    /// <summary>Height in pixels of the strip the buttons sit on, from the bottom of the screen.</summary>
    public int StripHeight => buttonsSize + padding / 4 + padding / 4;

    /// <summary>The strip's height for the current screen, whether or not the buttons have started.</summary>
    public static int StripHeightFor()
    {
        var p = ScreenPersentage.PersentToPX(PaddingPercent);
        return ScreenPersentage.PersentToPX(ButtonPercent) + p / 4 + p / 4;
    }

    /// <summary>Whether the buttons were drawn in the last GUI pass (not so while the Escape menu shows).</summary>
    public bool Showing => GameClock.FrameCount - _drawnFrame <= 1;

    /// <summary>The button of a way, in pixels from the top left.</summary>
    public Rect ButtonRect(int way)
    {
        var s = buttonsSize;
        var p = padding;
        var w = Display.Width;
        var y = Display.Height - (s + p / 4);
        var x = way switch
        {
            0 => p,
            1 => s + 2 * p,
            2 => w - 2 * s - 2 * p,
            _ => w - s - p,
        };
        return new Rect(x, y, s, s);
    }

    public void OnGUI_My()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        _drawnFrame = GameClock.FrameCount;
        var s = buttonsSize;
        var p = padding;
        var h = Display.Height;
        var w = Display.Width;
        var y = h - (s + p / 4);
        if (texture is not null) Gui.DrawTexture(new Rect(0, y - p / 4, w, h + p / 4 - y), texture);
        var style = Style();
        var map = MapCamera.Instance;
        var dt = GameClock.FrameDuration;
        for (var k = 0; k < Ways.Length; k++)
        {
            var r = ButtonRect(k);
            var held = Gui.RepeatButton(r, Caption(k), style);
            var arrow = s * 0.34f;
            Gui.DrawTexture(new Rect(r.X + (s - arrow) / 2f, r.Y + s * 0.12f, arrow, arrow), Arrow(k));
            if (!held) continue;
            var way = Ways[k].Way;
            if (map is not null) map.Pan(way * map.Speed * dt);
            else Transform.Position += new Vector3(way.X, 0, way.Y) * (moveSpeed * dt);
        }
    }

    /// <summary>The skin's button, its caption centred across and set low, under the arrow.</summary>
    private GuiStyle Style()
    {
        var b = Gui.Skin.Button;
        _style ??= new GuiStyle("cameraControll");
        _style.Normal = b.Normal;
        _style.Hover = b.Hover;
        _style.Active = b.Active;
        _style.Focused = b.Focused;
        _style.Border = b.Border;
        _style.Alignment = TextAnchor.LowerCenter;
        _style.Padding = new RectOffset(2, 2, 0, (int)(buttonsSize * 0.14f));
        _style.FontSize = Math.Max(16, ScreenPersentage.PersentToPX(CaptionPercent));
        return _style;
    }

    /// <summary>A white triangle pointing its way, drawn once.</summary>
    public static Texture Arrow(int way)
    {
        if (Arrows[way] is { } made) return made;
        const int n = 48;
        var t = new Texture(n, n, "cameraControllArrow" + way);
        t.Fill(Color.Clear);
        var dir = Ways[way].Way;
        for (var py = 0; py < n; py++)
        {
            for (var px = 0; px < n; px++)
            {
                // Along the way a from 0 (base) to 1 (tip); across it b, the triangle narrowing to the tip.
                var u = (px + 0.5f) / n * 2f - 1f;
                var v = (py + 0.5f) / n * 2f - 1f;
                var a = (u * dir.X + v * dir.Y + 0.9f) / 1.8f;
                var b = MathF.Abs(u * dir.Y - v * dir.X);
                var inside = Math.Clamp(MathF.Min((1f - a) * 0.9f - b, MathF.Min(a, 1f - a)) * n / 2f + 0.5f, 0f, 1f);
                if (inside > 0f) t.SetPixel(px, py, Color.White.WithAlpha(inside));
            }
        }
        t.Apply();
        Arrows[way] = t;
        return t;
    }
}
