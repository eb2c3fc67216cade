/*
 * Shows a scrollable column of language buttons and reports the index of the one pressed. The
 * owner fills the captions and switches IsDraw on; the first switch runs Init, and each one
 * subscribes MyUpdate and MyOnGUI to Root's events. MyUpdate turns wheel and finger movement into
 * a pending scroll in mouseScrollWheel, and MyOnGUI spends it on scrollOffset before laying out
 * the buttons. Switching IsDraw off only unsubscribes, so sizes, textures and scroll position last
 * until the next showing.
 */
namespace Game.Localisation.NS_Localizator;

using Engine.Gui;
using Game.Gui.PixelPerfect_v1f1;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>
/// The full-screen list of language buttons, centred, scrolled by the wheel or a finger while it overflows
/// the screen. It draws through the plug-in root's events while shown. Escape quits the application, or
/// runs <see cref="EscapePressed"/> where the owner gives one.
/// </summary>
public sealed class GUIClass
{
    public const string PPREF_scrollOffset = "LocalizationPC.GUIClass=scrollOffset";
    public const string ImagesPath = "LocalizatorPC/Images/";

    public string[] arrayOfLanguarges = [];
    private string[] arrayOfLanguargesOnEnglish = [];

    private Texture? txBtNormal;
    private Texture? txBtHover;
    private Texture? txBtActive;
    private readonly GuiStyle styleButton = new("LocalizationPC button");

    private int scrollOffset;
    private float scrollPower;
    private float mouseScrollWheel;
    private int verticalOffset;
    private int buttonWidth;
    private int buttonHeight;
    private bool wasInited;
    private bool isDraw;
    private float lastMousePositionY;
    private Root? subscribedTo;

    /// <summary>A caption was pressed, by its index; what it selects is the owner's business.</summary>
    public event Action<int>? LanguargePressed;

    /// <summary>Escape's step back in place of quitting; null quits, as a phone's Back key does.</summary>
    public Action? EscapePressed;

    /// <summary>
    /// Null becomes an empty list, because the GUI pass reads the length unchecked; assigning the
    /// public field directly bypasses this.
    /// </summary>
    public string[] ArrayOfLAnguarges { get => arrayOfLanguarges; set => arrayOfLanguarges = value ?? []; }

    public string[] ArrayOfLanguargesOnEnglish { get => arrayOfLanguargesOnEnglish; set => arrayOfLanguargesOnEnglish = value ?? []; }

    public int ScrollOffset => scrollOffset;
    internal float LastMousePositionY => lastMousePositionY;
    public float ScrollPower => scrollPower;
    public GuiStyle StyleButton => styleButton;

    public bool IsDraw
    {
        set
        {
            // A repeated value must do nothing: a second subscription would run the handlers twice
            // for each event.
            if (value == isDraw) return;
            isDraw = value;
            if (value)
            {
                if (!wasInited) Init();
                subscribedTo = Root.Instance;
                subscribedTo.EventRootUpdate += MyUpdate;
                subscribedTo.EventRootOnGUI += MyOnGUI;
            }
            else if (subscribedTo is not null)
            {
                // Unsubscribes from the root remembered at showing, since Root.Instance may build
                // a new object that never had these handlers.
                subscribedTo.EventRootUpdate -= MyUpdate;
                subscribedTo.EventRootOnGUI -= MyOnGUI;
                subscribedTo = null;
            }
        }
    }

    private void Init()
    {
        wasInited = true;
        verticalOffset = ScreenPersentage.PersentToPX(2);
        buttonWidth = ScreenPersentage.PersentToPX(80);
        buttonHeight = ScreenPersentage.PersentToPX(25);
        scrollPower = ScreenPersentage.PersentToPX_f(5);
        txBtNormal = LoadTexture("btNormal");
        txBtHover = LoadTexture("btHover");
        txBtActive = LoadTexture("btActive");
        styleButton.Normal.Background = txBtNormal;
        styleButton.Hover.Background = txBtHover;
        styleButton.Active.Background = txBtActive;
        styleButton.Normal.TextColor = Color.Black;
        styleButton.Hover.TextColor = Color.White;
        styleButton.Active.TextColor = Color.White;
        // The pictures have rounded corners; the border keeps them from stretching.
        var corner = Math.Max(1, (txBtNormal?.Height ?? 0) / 4);
        // A picture 64 pixels high gives a border of 16; a missing one gives 0, raised to 1.
        styleButton.Border = new RectOffset(corner, corner, corner, corner);
        styleButton.Alignment = TextAnchor.MiddleCenter;
        styleButton.FontSize = ScreenPersentage.DefaultFontSizePX;
        scrollOffset = StoredSettings.GetInt(PPREF_scrollOffset, 0);
    }

    private static Texture? LoadTexture(string name)
    {
        var texture = Assets.Load<Texture>(ImagesPath + name);
        if (texture is null) Log.Error("Can't load gui-texture from PLUGIN_RESOURCES_FOLDER/LocalizatorPC/Images/" + name + ". Plugin *LocalizationPC*. Class *GUIClass*. ");
        return texture;
    }

    private void MyUpdate()
    {
        var wheel = Controls.Axis("Mouse ScrollWheel");
        if (wheel > 0) mouseScrollWheel = scrollPower;
        else if (wheel < 0) mouseScrollWheel = -scrollPower;
        var fingerMM = Controls.TouchCount > 0 ? PixelPerfect.PXtoMM(Controls.GetTouch(0).DeltaPosition.Y) : 0f;
        // Finger movement adds up until a GUI pass finds at least one whole pixel, while a wheel
        // turn replaces the sum. With scrollPower 20, a move of 0.03 mm leaves 0.6 pending, and a
        // second one makes 1.2, which scrolls by 1.
        mouseScrollWheel -= fingerMM * scrollPower;
    }

    // Meant for dragging with the mouse; nothing calls it.
    private void RememberMouseY() => lastMousePositionY = Controls.MousePosition.Y;

    private void MyOnGUI()
    {
        if (Controls.KeyPressed(Key.Escape))
        {
            if (EscapePressed is { } back) back();
            else AppInfo.Quit();
        }
        var screenHeight = Display.Height;
        var n = arrayOfLanguarges.Length;
        var total = (buttonHeight + verticalOffset) * n;
        // Ten buttons of 200 with gaps of 16 total 2160; on a screen 1080 high, top is 540 - 1080
        // = -540, so equal parts overflow above and below.
        var top = screenHeight / 2 - total / 2;
        if (mouseScrollWheel >= 1)
        {
            // Moves the list down only while its first button starts above the screen. The test
            // precedes the step, so the last step may pass the edge by less than its own length.
            if (top + scrollOffset < 0) scrollOffset += (int)mouseScrollWheel;
            mouseScrollWheel = 0;
        }
        else if (mouseScrollWheel <= -1)
        {
            if (total / 2 + screenHeight / 2 + scrollOffset > screenHeight) scrollOffset += (int)mouseScrollWheel;
            mouseScrollWheel = 0;
        }
        // An offset beyond half the list's height, such as a stored one from a longer list,
        // returns to the centred position.
        if (scrollOffset > total / 2 || scrollOffset < -(total / 2)) scrollOffset = 0;
        for (var i = 0; i < n; i++)
        {
            var rect = new Rect(Display.Width / 2 - buttonWidth / 2, top + scrollOffset + (buttonHeight + verticalOffset) * i, buttonWidth, buttonHeight);
            if (Gui.Button(rect, arrayOfLanguarges[i], styleButton))
            {
                // The position is stored only on a press, and before the handler runs; closing the
                // list without choosing stores nothing.
                StoredSettings.SetInt(PPREF_scrollOffset, scrollOffset);
                LanguargePressed?.Invoke(i);
            }
        }
    }
}
