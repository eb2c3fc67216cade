namespace Game.Labyrinth;

using Engine.Audio;
using Engine.Gui;
using Game.App;
using Game.Gui;

/// <summary>
/// The scene-selection screen: a horizontally scrolled row of scene pictures, open or locked; a pressed open
/// picture shrinks about its centre and then loads its scene.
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
    }

    public const string ScrollKey = "MainManuV2_scroll_pos_x";
    public const string SceneKeyPrefix = "scene_activ_";
    public const string VersionKey = "VersionWasLastTimeGameRuned";

    /// <summary>The studio's other game in the Android store; opened by the link picture.</summary>
    public static string OtherAppStoreLink = "https://play.google.com/store/apps/details?id=com.quorvex.vessa";

    public DebugParams debugParams = new();
    public SceneActivatingEffect? sceneActivatingEffect;
    public GuiSkin? gui_skin_1;
    public Texture? sceneImageNormal;
    public Texture? sceneImageLocked;
    public SceneSelectButtonPublicParams[] sceneSelectButtonPublicParams = Array.Empty<SceneSelectButtonPublicParams>();
    public int scene_img_width;
    public int sc_img_offset = 10;
    public int[] cur_red_ima_int = Array.Empty<int>();
    public int max_red_ima_int = 10;
    public int red_img_speed = 2;
    public bool[] button_presed = Array.Empty<bool>();
    public int[] scenes_opened = Array.Empty<int>();
    public int scroll_pos_x;
    public int platform;
    public Rect lastSceneImgRect;
    public int textuerOfMyOtherAppLink_size = 70;
    public Texture? textuerOfMyOtherAppLink;
    public bool wasInited;

    /// <summary>Escape quits the game from this screen; a scene with its own Escape menu turns that off.</summary>
    public bool quitOnEscape = true;

    private GuiStyle? _normalStyle;
    private GuiStyle? _lockedStyle;
    private GuiStyle? _linkStyle;

    protected override void OnStarted()
    {
        var n = sceneSelectButtonPublicParams.Length;
        cur_red_ima_int = new int[n];
        button_presed = new bool[n];
        scenes_opened = new int[n];
        platform = AppInfo.Platform == PlatformKind.Android ? 2 : 1;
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
        scroll_pos_x = StoredSettings.GetInt(ScrollKey);
        scene_img_width = sceneImageNormal?.Width ?? 0;
    }

    /// <summary>The picture of scene <paramref name="i"/>, shrunk about its centre by its press.</summary>
    public Rect PictureRect(int i)
    {
        var w = scene_img_width;
        var cx = scroll_pos_x + sc_img_offset * (i + 1) + (int)((i + 0.5f) * w);
        var cy = Display.Height / 2;
        var r = cur_red_ima_int[i];
        return new Rect(cx + r - w / 2, cy + r - w / 2, w - 2 * r, w - 2 * r);
    }

    protected override void OnGuiPass()
    {
        if (gui_skin_1 is not null) Gui.Skin = gui_skin_1;
        // The pictures' numbers set the label size; it goes back at the end, for the skin outlives the screen.
        var labelSize = Gui.Skin.Label.FontSize;
        var w = Display.Width;
        var h = Display.Height;
        if (textuerOfMyOtherAppLink is not null)
        {
            _linkStyle ??= MLMyGUI.CreateStyleForButton(textuerOfMyOtherAppLink, textuerOfMyOtherAppLink);
            var size = textuerOfMyOtherAppLink_size;
            if (Gui.Button(new Rect(0, 0, size, size), "", _linkStyle))
            {
                textuerOfMyOtherAppLink_size = textuerOfMyOtherAppLink_size == 70 ? 60 : 70;
                AppInfo.OpenUrl(OtherAppStoreLink);
            }
        }
        lastSceneImgRect = default;
        for (var i = 0; i < sceneSelectButtonPublicParams.Length; i++)
        {
            var rect = PictureRect(i);
            Picture(i, rect);
            lastSceneImgRect = rect;
        }
        if (Gui.Button(new Rect(w - 30, h - 30, 30, 30), "")) StoredSettings.DeleteAll();
        Gui.Skin.Label.FontSize = labelSize;
    }

    private void Picture(int i, Rect rect)
    {
        var scene = sceneSelectButtonPublicParams[i];
        switch (scenes_opened[i])
        {
            case 0:
                _lockedStyle ??= MLMyGUI.CreateStyleForButton(sceneImageLocked, sceneImageLocked);
                Gui.Button(rect, "", _lockedStyle);
                Gui.Skin.Label.FontSize = 20;
                Gui.Tint = scene.textColor;
                Gui.Label(new Rect(rect.X, rect.Y + 38, rect.Width, rect.Height), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                Gui.Tint = Color.White;
                break;
            case 1:
                if (sceneImageNormal is not null && sceneImageLocked is not null) sceneActivatingEffect?.StartTextureFlashing(rect, sceneImageNormal, sceneImageLocked, 15, 0.2f);
                scenes_opened[i] = 2;
                break;
            case 2:
                if (sceneActivatingEffect is null || !sceneActivatingEffect.Draw(rect))
                {
                    scenes_opened[i] = 3;
                    StoredSettings.SetInt(SceneKeyPrefix + scene.sceneNameToLoad, 3);
                }
                break;
            case 3:
                _normalStyle ??= MLMyGUI.CreateStyleForButton(sceneImageNormal, sceneImageNormal);
                if (Gui.Button(rect, "", _normalStyle))
                {
                    StoredSettings.SetInt(ScrollKey, scroll_pos_x);
                    button_presed[i] = true;
                    if (Get<AudioSource>() is { IsPlaying: false } click) click.Play();
                }
                Gui.Skin.Label.FontSize = 20;
                Gui.Tint = scene.textColor;
                Gui.Label(new Rect(rect.X, rect.Y + 38, rect.Width, rect.Height), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                Gui.Label(new Rect(rect.X, rect.Y + rect.Height * 0.5f - 20, rect.Width, rect.Height), scene.butonText);
                Gui.Tint = Color.White;
                break;
        }
    }

    protected override void OnPhysicsStep()
    {
        for (var i = 0; i < button_presed.Length; i++)
        {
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
        if (platform == 1)
        {
            if (Controls.MouseHeld(0)) Scroll((int)(Controls.Axis("Mouse X") * 20));
        }
        else if (platform == 2)
        {
            foreach (var t in Controls.Touches)
            {
                if (t.Phase == TouchPhase.Moved) Scroll((int)(t.DeltaPosition.X * 3));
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

    /// <summary>Never past the start, and no further left once the last picture's right edge is near the screen's.</summary>
    public void Scroll(int d)
    {
        if (d > 0) scroll_pos_x = Math.Min(scroll_pos_x + d, 0);
        else if (d < 0 && lastSceneImgRect.X + scene_img_width > Display.Width - sc_img_offset) scroll_pos_x += d;
    }
}
