namespace Game.Gui;

using Engine.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The shared look of every screen: white text on the game's own button, box, scrollbar and
/// text-field pictures, paddings in percent units. One instance per scene, made on first use.
/// </summary>
public sealed class MySkin : Component
{
    public const string SkinPath = "CP_MyGUI/GUISkin_myGUI";
    public const string TexturesPath = "CP_MyGUI/Textures/";
    public const string ObjectName = "MySkin_Singletone";

    private static MySkin? instance;

    public GuiSkin? SkinMy;
    private bool wasInited;
    /// <summary>
    /// The border offsets stay null until Apply fills them, which has to happen before InitSkin
    /// reads them.
    /// </summary>
    private RectOffset? RECT_buttonBorder;
    private RectOffset? RECT_boxBorder;
    private RectOffset? RECT_verticalScrollbar;
    private RectOffset? RECT_verticalScrollbarThumb;
    private RectOffset? RECT_textAreaBorder;

    /// <summary>How many times this instance built its skin (once, normally).</summary>
    internal int BuildCount { get; private set; }

    public static MySkin Instance
    {
        get
        {
            // The static field outlives the component, so a removed component or a destroyed scene
            // object counts as missing and is replaced by a fresh one, whose skin is built again.
            if (instance is null || instance.IsRemoved || instance.SceneObject.IsDestroyed)
            {
                instance = new SceneObject(ObjectName).Add<MySkin>();
            }
            return instance;
        }
    }

    /// <summary>
    /// Forgets the instance without destroying its scene object; the next use of Instance makes
    /// another.
    /// </summary>
    internal static void ResetForNewRun() => instance = null;

    public void Apply()
    {
        if (!wasInited)
        {
            RECT_buttonBorder = new RectOffset(0, 0, 0, 0);
            RECT_boxBorder = new RectOffset(0, 0, 0, 0);
            RECT_verticalScrollbar = new RectOffset(0, 0, 10, 10);
            RECT_verticalScrollbarThumb = new RectOffset(2, 2, 2, 2);
            RECT_textAreaBorder = new RectOffset(4, 4, 4, 4);
            InitSkin();
            // Set last, so an exception inside InitSkin leaves the flag down and the next Apply
            // builds again.
            wasInited = true;
        }
        // Assigned on every call, so a skin switched in between is replaced. InitSkin has left
        // SkinMy non-null, either loaded or cloned.
        Gui.Skin = SkinMy!;
    }

    private void InitSkin()
    {
        BuildCount++;
        // A copy of the resource, which is made once for the whole run: the sizes and alignments a scene's screens
        // set on the skin stay in that scene instead of greeting the next one.
        SkinMy = Assets.Load<GuiSkin>(SkinPath)?.Clone();
        if (SkinMy is null)
        {
            // The screens stay usable in the engine's plain look rather than failing.
            Log.Error("GUISkin initialization - can't find skin " + SkinPath);
            SkinMy = Gui.DefaultSkin.Clone();
        }
        var p = ScreenPersentage.PersentToPX(1);
        var skin = SkinMy;

        skin.Box.WordWrap = false;

        var button = skin.Button;
        button.Border = RECT_buttonBorder!;
        // Every button of the game centres its caption; a screen that wants another place sets it on its own style.
        button.Alignment = TextAnchor.MiddleCenter;
        button.Normal.Background = Texture("button_normal");
        button.Normal.TextColor = Color.White;
        button.Hover.Background = Texture("button_hover");
        button.Hover.TextColor = Color.White;
        button.Active.Background = Texture("button_active");
        button.Active.TextColor = Color.White;
        button.Padding = new RectOffset(p, p, p, p);
        button.Margin = new RectOffset(0, 0, 0, 0);

        var box = skin.Box;
        box.Border = RECT_boxBorder!;
        box.Alignment = TextAnchor.UpperLeft;
        box.Padding = new RectOffset(p, p, p, p);
        box.Margin = new RectOffset(0, 0, 0, 0);
        box.WordWrap = true;
        box.Normal.TextColor = Color.White;
        box.Normal.Background = Texture("box");

        skin.VerticalScrollbar.Border = RECT_verticalScrollbar!;
        skin.VerticalScrollbar.FixedWidth = 10;
        skin.VerticalScrollbar.Normal.Background = Texture("vslider");

        skin.VerticalScrollbarThumb.Border = RECT_verticalScrollbarThumb!;
        skin.VerticalScrollbarThumb.FixedWidth = 9;
        skin.VerticalScrollbarThumb.FixedHeight = 0;
        skin.VerticalScrollbarThumb.Normal.Background = Texture("thumb");

        skin.HorizontalScrollbarThumb.Border = RECT_verticalScrollbarThumb!;
        skin.HorizontalScrollbarThumb.FixedHeight = 9;
        skin.HorizontalScrollbarThumb.FixedWidth = 0;
        skin.HorizontalScrollbarThumb.Normal.Background = Texture("thumb");

        SetUpTextStyle(skin.TextArea);
        SetUpTextStyle(skin.TextField);

        skin.Settings.DoubleClickSelectsWord = true;
        skin.Settings.TripleClickSelectsLine = true;
        skin.Settings.CursorColor = Color.White;
        skin.Settings.CursorFlashSpeed = -1;
        skin.Settings.SelectionColor = new Color(255, 98, 0, 178);
    }

    private void SetUpTextStyle(GuiStyle style)
    {
        style.Border = RECT_textAreaBorder!;
        style.Name = "textarea";
        // One picture serves three states, so hovering over or focusing a field does not change
        // its background.
        var text = Texture("text");
        style.Normal.Background = text;
        style.Hover.Background = text;
        style.Focused.Background = text;
        style.Normal.TextColor = Color.White;
        style.Hover.TextColor = Color.White;
        style.Focused.TextColor = Color.White;
        style.Padding = new RectOffset(6, 3, 4, 3);
    }

    private static Texture? Texture(string name)
    {
        // Existence is checked before loading, so a missing picture is logged and gives null, and
        // the build goes on without that background.
        var t = Assets.Exists(TexturesPath + name) ? Assets.Load<Texture>(TexturesPath + name) : null;
        if (t is null) Log.Error("GUISkin initialization - can't find texture " + name);
        return t;
    }
}
