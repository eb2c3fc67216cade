namespace Game.Labyrinth;

using Engine.Audio;
using Engine.Gui;
using Game.App;
using Game.Gui;
using Game.Localisation;

/// <summary>
/// The scene-selection screen: a horizontally scrolled row of scene pictures, open or locked, each with its caption
/// on a plate beneath; a pressed open picture shrinks about its centre and then loads its scene, a pressed locked one
/// shakes and says what opens it. Development builds add a button that wipes every stored setting once confirmed.
/// </summary>
public sealed class MainManuV2 : Component
{
    public sealed class DebugParams
    {
        public bool menuOpen;
        public bool resetInNewVersion;
    }

    public sealed class SceneSelectButtonPublicParams
    {
        public string sceneNameToLoad = "";
        public string butonText = "";
        public Color textColor = Color.White;

        /// <summary>The level map has opened this scene's labyrinth: a locked picture is then revealed here.</summary>
        public bool openedOnMap;

        /// <summary>This scene's own pictures; the screen's shared ones when not set.</summary>
        public Texture? imageNormal;
        public Texture? imageLocked;

        /// <summary>What a click on the locked picture says.</summary>
        public string lockedHint = "";
    }

    public const string ScrollKey = "MainManuV2_scroll_pos_x";
    public const string SceneKeyPrefix = "scene_activ_";
    public const string VersionKey = "VersionWasLastTimeGameRuned";

    /// <summary>How long a locked picture shakes, and how long its message stays.</summary>
    public const float ShakeSeconds = 0.45f;
    public const float NoticeSeconds = 2.5f;

    /// <summary>The studio's other game in the Android store; opened by the link picture.</summary>
    public static string OtherAppStoreLink = "https://play.google.com/store/apps/details?id=com.quorvex.vessa";

    // Survives the reload that follows a wipe, so that the new screen can say what happened.
    private static bool justWiped;

    public DebugParams debugParams = new();
    public SceneActivatingEffect? sceneActivatingEffect;
    public GuiSkin? gui_skin_1;
    public Texture? sceneImageNormal;
    public Texture? sceneImageLocked;
    public SceneSelectButtonPublicParams[] sceneSelectButtonPublicParams = Array.Empty<SceneSelectButtonPublicParams>();
    public int scene_img_width;
    public int sc_img_offset = 10;
    /// <summary>
    /// Pixels taken off each side of a scene's picture while its press plays out.
    /// </summary>
    public int[] cur_red_ima_int = Array.Empty<int>();
    public int max_red_ima_int = 10;
    public int red_img_speed = 2;
    public bool[] button_presed = Array.Empty<bool>();
    /// <summary>
    /// One state per scene: 0 locked, 1 reveal about to start, 2 reveal running, 3 open.
    /// </summary>
    public int[] scenes_opened = Array.Empty<int>();
    /// <summary>
    /// Zero at the start of the row and negative once it has moved left.
    /// </summary>
    public int scroll_pos_x;
    public int platform;
    public Rect lastSceneImgRect;
    public int textuerOfMyOtherAppLink_size = 70;
    public Texture? textuerOfMyOtherAppLink;
    public bool wasInited;

    /// <summary>Escape quits the game from this screen; a scene with its own Escape menu turns that off.</summary>
    public bool quitOnEscape = true;

    /// <summary>Another screen (the Escape menu) is over this one: the row stays still and nothing of it is clickable.</summary>
    public Func<bool>? coveredBy;

    /// <summary>Told each frame an Escape press belongs to the wipe question, so that the Escape menu does not take it too.</summary>
    public Action? escapeTaken;

    /// <summary>The settings wipe is offered; set at start from the build's development flag.</summary>
    public bool wipeOffered;

    private SceneActivatingEffect?[] _effects = Array.Empty<SceneActivatingEffect?>();
    private GuiStyle?[] _normalStyles = Array.Empty<GuiStyle?>();
    private GuiStyle?[] _lockedStyles = Array.Empty<GuiStyle?>();
    private float[] _shakeStart = Array.Empty<float>();
    private GuiStyle? _linkStyle;
    private GuiStyle? _text;
    // Kept, not cloned each pass: a clone a frame is garbage a frame.
    private GuiStyle? _title;
    private GuiStyle? _button;
    private Texture? _plate;
    private int _escapeFrames;

    /// <summary>The message shown over the row, and when it was put up.</summary>
    public string Notice { get; private set; } = "";
    private float _noticeAt = float.NegativeInfinity;

    public bool WipeQuestionOpen { get; private set; }

    /// <summary>Where things were drawn in the last pass, for tests; empty when not drawn.</summary>
    public Rect[] CaptionRects { get; private set; } = Array.Empty<Rect>();
    public Rect TitleRect { get; private set; }
    public Rect NoticeRect { get; private set; }
    public Rect WipeRect { get; private set; }
    public Rect QuestionRect { get; private set; }
    public Rect YesRect { get; private set; }
    public Rect NoRect { get; private set; }

    protected override void OnStarted()
    {
        var n = sceneSelectButtonPublicParams.Length;
        cur_red_ima_int = new int[n];
        button_presed = new bool[n];
        scenes_opened = new int[n];
        _normalStyles = new GuiStyle?[n];
        _lockedStyles = new GuiStyle?[n];
        _shakeStart = Enumerable.Repeat(float.NegativeInfinity, n).ToArray();
        CaptionRects = new Rect[n];
        platform = AppInfo.Platform == PlatformKind.Android ? 2 : 1;
        wipeOffered = AppInfo.IsDevelopmentBuild;
        if (debugParams.resetInNewVersion && StoredSettings.GetString(VersionKey) != VersionControll.BundleVersion)
        {
            StoredSettings.DeleteAll();
            StoredSettings.SetString(VersionKey, VersionControll.BundleVersion);
        }
        for (var i = 0; i < n; i++)
        {
            scenes_opened[i] = debugParams.menuOpen ? 3 : StoredSettings.GetInt(SceneKeyPrefix + sceneSelectButtonPublicParams[i].sceneNameToLoad);
        }
        for (var i = 0; i < n; i++)
        {
            if (scenes_opened[i] == 0 && sceneSelectButtonPublicParams[i].openedOnMap) scenes_opened[i] = 1;
        }
        if (n > 0) scenes_opened[0] = 3;
        // Each reveal flashes its own scene's pictures, so each needs its own effect.
        _effects = new SceneActivatingEffect?[n];
        for (var i = 0; i < n; i++) _effects[i] = i == 0 || sceneActivatingEffect is null ? sceneActivatingEffect : SceneObject.Add<SceneActivatingEffect>();
        Measure();
        // A value stored at another window size, or by an older build, may lie past the row's end.
        scroll_pos_x = ClampScroll(StoredSettings.GetInt(ScrollKey));
        if (justWiped)
        {
            justWiped = false;
            Say(SceneSelectionTexts.Wiped);
        }
    }

    private float Unit => Math.Min(Display.Width, Display.Height) / 100f;
    private int FontSize => Math.Max(16, (int)(Unit * 4.2f));
    private int Pad => (int)(Unit * 1.2f);

    /// <summary>The picture side and the gap between pictures follow the window: larger pictures in a tall one.</summary>
    private void Measure()
    {
        var u = Unit;
        scene_img_width = (int)(u * (Display.Height > Display.Width ? 40 : 32));
        sc_img_offset = (int)(u * 3);
    }

    /// <summary>The caption plate's height: two lines of caption and its padding.</summary>
    private int PlateHeight => (int)MathF.Ceiling(FontMetrics.BlockHeight(FontSize, 2)) + 2 * Pad;

    /// <summary>The most the row may be scrolled left: its last picture then ends a gap before the screen's right edge.</summary>
    public int MinScroll
    {
        get
        {
            var n = sceneSelectButtonPublicParams.Length;
            var content = n * scene_img_width + (n + 1) * sc_img_offset;
            return Math.Min(0, Display.Width - content);
        }
    }

    public int ClampScroll(int x) => Math.Clamp(x, MinScroll, 0);

    /// <summary>The picture of scene <paramref name="i"/>, shrunk about its centre by its press.</summary>
    public Rect PictureRect(int i)
    {
        var w = scene_img_width;
        var cx = scroll_pos_x + sc_img_offset * (i + 1) + (int)((i + 0.5f) * w);
        // The picture and its caption plate are centred together.
        var cy = (Display.Height - Pad - PlateHeight) / 2;
        var r = cur_red_ima_int[i];
        return new Rect(cx + r - w / 2, cy + r - w / 2, w - 2 * r, w - 2 * r);
    }

    /// <summary>The plate beneath picture <paramref name="i"/>, as wide as the unpressed picture.</summary>
    public Rect PlateRect(int i)
    {
        var w = scene_img_width;
        var x = scroll_pos_x + sc_img_offset * (i + 1) + (int)((i + 0.5f) * w) - w / 2;
        var top = (Display.Height - Pad - PlateHeight) / 2 + w - w / 2 + Pad;
        return new Rect(x, top, w, PlateHeight);
    }

    protected override void OnGuiPass()
    {
        if (gui_skin_1 is not null) Gui.Skin = gui_skin_1;
        Measure();
        scroll_pos_x = ClampScroll(scroll_pos_x);
        Styles();
        var covered = coveredBy?.Invoke() ?? false;
        WipeRect = QuestionRect = YesRect = NoRect = NoticeRect = default;
        if (WipeQuestionOpen)
        {
            TitleRect = default;
            lastSceneImgRect = default;
            DrawQuestion();
            return;
        }
        if (textuerOfMyOtherAppLink is not null)
        {
            _linkStyle ??= MLMyGUI.CreateStyleForButton(textuerOfMyOtherAppLink, textuerOfMyOtherAppLink);
            var size = textuerOfMyOtherAppLink_size;
            if (Gui.Button(new Rect(0, 0, size, size), "", _linkStyle) && !covered)
            {
                textuerOfMyOtherAppLink_size = textuerOfMyOtherAppLink_size == 70 ? 60 : 70;
                AppInfo.OpenUrl(OtherAppStoreLink);
            }
        }
        DrawTitle();
        lastSceneImgRect = default;
        // Pictures scrolled partly off the screen are cut at its edges.
        Gui.BeginArea(new Rect(0, 0, Display.Width, Display.Height));
        for (var i = 0; i < sceneSelectButtonPublicParams.Length; i++)
        {
            var rect = PictureRect(i);
            Picture(i, Shaken(i, rect), !covered);
            Caption(i);
            lastSceneImgRect = rect;
        }
        Gui.EndArea();
        if (covered) return;
        DrawNotice();
        if (wipeOffered) DrawWipeButton();
    }

    private void Styles()
    {
        var f = FontSize;
        _plate ??= Texture.Solid(4, 4, new Color(0.03f, 0.04f, 0.08f, 0.82f), "scenePlate");
        _text ??= new GuiStyle("sceneCaption") { Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        _text.FontSize = f;
        _text.Normal.TextColor = Color.White;
        _button ??= Gui.Skin.Button.Clone();
        _button.Alignment = TextAnchor.MiddleCenter;
        _button.WordWrap = true;
        _button.FontSize = f;
    }

    private void DrawTitle()
    {
        TitleRect = default;
        var u = Unit;
        var size = Math.Max(16, (int)(u * 6));
        var top = (int)(u * 3);
        var rowTop = PictureRect(0).Y - cur_red_ima_int[0];
        var height = Math.Min((int)(u * 10), (int)(rowTop - top - NoticeHeight - 2 * sc_img_offset));
        if (height < size) return;
        TitleRect = new Rect(sc_img_offset, top, Display.Width - 2 * sc_img_offset, height);
        var style = _title ??= _text!.Clone();
        style.FontSize = size;
        style.WordWrap = false;
        Gui.Label(TitleRect, SceneSelectionTexts.Title, style);
    }

    // Room kept between the title and the row for a message of up to two lines.
    private float NoticeHeight => FontMetrics.BlockHeight(FontSize, 2) + 2 * Pad;

    private void Caption(int i)
    {
        var plate = PlateRect(i);
        CaptionRects[i] = plate;
        if (plate.XMax <= 0 || plate.X >= Display.Width) return;
        Gui.DrawTexture(plate, _plate);
        var inner = new Rect(plate.X + Pad, plate.Y + Pad, plate.Width - 2 * Pad, plate.Height - 2 * Pad);
        var scene = sceneSelectButtonPublicParams[i];
        Gui.Tint = scenes_opened[i] == 0 ? Color.Lerp(scene.textColor, Color.Gray, 0.5f) : scene.textColor;
        Gui.Label(inner, scene.butonText, _text!);
        Gui.Tint = Color.White;
    }

    private Rect Shaken(int i, Rect rect)
    {
        var t = GameClock.Now - _shakeStart[i];
        if (t < 0 || t >= ShakeSeconds) return rect;
        var amplitude = Unit * 1.5f * (1f - t / ShakeSeconds);
        return rect with { X = rect.X + MathF.Sin(t * 45f) * amplitude };
    }

    private void Picture(int i, Rect rect, bool live)
    {
        var scene = sceneSelectButtonPublicParams[i];
        var normal = scene.imageNormal ?? sceneImageNormal;
        var locked = scene.imageLocked ?? sceneImageLocked;
        switch (scenes_opened[i])
        {
            case 0:
                _lockedStyles[i] ??= MLMyGUI.CreateStyleForButton(locked, locked);
                if (Gui.Button(rect, "", _lockedStyles[i]!) && live) LockedClicked(i);
                break;
            case 1:
                if (normal is not null && locked is not null) _effects[i]?.StartTextureFlashing(rect, normal, locked, 15, 0.2f);
                scenes_opened[i] = 2;
                break;
            case 2:
                if (_effects[i] is not { } effect || !effect.Draw(rect))
                {
                    scenes_opened[i] = 3;
                    StoredSettings.SetInt(SceneKeyPrefix + scene.sceneNameToLoad, 3);
                }
                break;
            case 3:
                _normalStyles[i] ??= MLMyGUI.CreateStyleForButton(normal, normal);
                if (Gui.Button(rect, "", _normalStyles[i]!) && live)
                {
                    StoredSettings.SetInt(ScrollKey, scroll_pos_x);
                    button_presed[i] = true;
                    if (Get<AudioSource>() is { IsPlaying: false } click) click.Play();
                }
                break;
        }
    }

    /// <summary>A locked picture answers a click: it shakes, and the screen says what opens it.</summary>
    public void LockedClicked(int i)
    {
        _shakeStart[i] = GameClock.Now;
        var hint = sceneSelectButtonPublicParams[i].lockedHint;
        Say(hint.Length > 0 ? hint : SceneSelectionTexts.Locked);
    }

    public void Say(string text)
    {
        Notice = text;
        _noticeAt = GameClock.Now;
    }

    public bool NoticeShown => Notice.Length > 0 && GameClock.Now - _noticeAt < NoticeSeconds;

    private void DrawNotice()
    {
        if (!NoticeShown) return;
        var gap = sc_img_offset;
        var maxWidth = Display.Width - 2 * gap;
        var width = Math.Min(maxWidth, _text!.CalcSize(Notice).X + 2 * Pad + 2);
        var height = _text.CalcHeight(Notice, width - 2 * Pad) + 2 * Pad;
        var rowTop = PictureRect(0).Y - cur_red_ima_int[0];
        NoticeRect = new Rect((Display.Width - width) / 2, rowTop - gap - height, width, height);
        Gui.DrawTexture(NoticeRect, _plate);
        Gui.Label(new Rect(NoticeRect.X + Pad, NoticeRect.Y + Pad, width - 2 * Pad, height - 2 * Pad), Notice, _text);
    }

    private void DrawWipeButton()
    {
        var gap = sc_img_offset;
        var size = _button!.CalcSize(SceneSelectionTexts.Wipe);
        var width = size.X + 2 * Pad + 2;
        var height = FontSize + 2 * Pad;
        WipeRect = new Rect(Display.Width - gap - width, Display.Height - gap - height, width, height);
        if (Gui.Button(WipeRect, SceneSelectionTexts.Wipe, _button)) WipeQuestionOpen = true;
    }

    private void DrawQuestion()
    {
        var gap = sc_img_offset;
        var width = Math.Min(Unit * 110, Display.Width - 2 * gap);
        var inner = width - 4 * Pad;
        var title = _title ??= _text!.Clone();
        title.WordWrap = false;
        title.FontSize = (int)(FontSize * 1.25f);
        var titleHeight = FontMetrics.BlockHeight(title.FontSize, 1);
        var textHeight = _text!.CalcHeight(SceneSelectionTexts.WipeQuestion, inner);
        var buttonHeight = FontSize + 3 * Pad;
        var height = 2 * Pad + titleHeight + 2 * Pad + textHeight + 3 * Pad + buttonHeight + 2 * Pad;
        QuestionRect = new Rect((Display.Width - width) / 2, (Display.Height - height) / 2, width, height);
        Gui.DrawTexture(QuestionRect, _plate);
        var x = QuestionRect.X + 2 * Pad;
        var y = QuestionRect.Y + 2 * Pad;
        Gui.Label(new Rect(x, y, inner, titleHeight), SceneSelectionTexts.Wipe, title);
        y += titleHeight + 2 * Pad;
        Gui.Label(new Rect(x, y, inner, textHeight), SceneSelectionTexts.WipeQuestion, _text);
        var buttonWidth = (inner - 2 * Pad) / 2;
        YesRect = new Rect(x, QuestionRect.YMax - 2 * Pad - buttonHeight, buttonWidth, buttonHeight);
        NoRect = YesRect with { X = YesRect.XMax + 2 * Pad };
        if (Gui.Button(NoRect, SceneSelectionTexts.No, _button!)) WipeQuestionOpen = false;
        else if (Gui.Button(YesRect, SceneSelectionTexts.Yes, _button!)) Wipe();
    }

    private void Wipe()
    {
        WipeQuestionOpen = false;
        StoredSettings.DeleteAll();
        // The language follows the device again from now on, not only after a restart.
        LanguageChoice.Apply();
        Log.Info("MainManuV2: every stored setting was deleted.");
        justWiped = true;
        // Built again, the screen shows the pictures locked and its texts in the language now chosen.
        if (Stage.Active is { } scene) SceneLoader.LoadScene(scene.Name);
    }

    protected override void OnPhysicsStep()
    {
        for (var i = 0; i < button_presed.Length; i++)
        {
            // Stepping here makes the speed independent of the frame rate: at 2 per step the limit
            // of 10 is reached in five steps.
            if (button_presed[i]) cur_red_ima_int[i] += red_img_speed;
            else cur_red_ima_int[i] = 0;
        }
    }

    protected override void OnFrame()
    {
        if (!wasInited)
        {
            wasInited = true;
            return;
        }
        if (WipeQuestionOpen || _escapeFrames > 0)
        {
            if (WipeQuestionOpen && Controls.KeyPressed(Key.Escape))
            {
                WipeQuestionOpen = false;
                // The menu may see the same press in this frame or the next, as its own component runs before or after.
                _escapeFrames = 2;
            }
            else if (_escapeFrames > 0)
            {
                _escapeFrames--;
            }
            escapeTaken?.Invoke();
            return;
        }
        if (!(coveredBy?.Invoke() ?? false))
        {
            if (platform == 1)
            {
                // The press's own frame carries the pointer's jump to where it pressed: a tap is no drag.
                if (Controls.MouseHeld(0) && !Controls.MousePressed(0)) Scroll((int)(Controls.Axis("Mouse X") * 20));
                if (Controls.Wheel != 0) Scroll((int)(Controls.Wheel * scene_img_width / 2));
            }
            else if (platform == 2)
            {
                foreach (var t in Controls.Touches)
                {
                    if (t.Phase == TouchPhase.Moved) Scroll((int)(t.DeltaPosition.X * 3));
                }
            }
        }
        for (var i = 0; i < cur_red_ima_int.Length; i++)
        {
            if (cur_red_ima_int[i] >= max_red_ima_int)
            {
                Stage.Load(sceneSelectButtonPublicParams[i].sceneNameToLoad);
                return;
            }
        }
        if (quitOnEscape && Controls.KeyPressed(Key.Escape)) AppInfo.Quit();
    }

    /// <summary>Never past the start, nor past the point where the last picture ends a gap before the screen's right edge.</summary>
    public void Scroll(int d)
    {
        if (d != 0) scroll_pos_x = ClampScroll(scroll_pos_x + d);
    }
}
