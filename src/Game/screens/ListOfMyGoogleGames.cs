namespace Game.Screens;

using Engine.Gui;
using Game.App;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Gui;

/// <summary>
/// The full-screen list of the studio's other games: a plate with its title, one row of a fixed height a game (its icon
/// once it has come), or what keeps the list empty, and Back. Whoever places it sets <see cref="IsActive"/> and
/// handles <see cref="EventButtonPressd_Back"/>.
/// </summary>
public sealed class ListOfMyGoogleGames : Component
{
    /// <summary>One game of the list.</summary>
    public sealed class ApplicationMy
    {
        public string name = "";
        public string imageURL = "";
        public string marketURL = "";
        public Texture? screenTexture;
    }

    public List<ApplicationMy> applicationsList = new();
    public string URL_info = "";
    public int numberOfFildsInTextFile = 3;
    public bool IsActive;

    public event DelegateEmpty? EventButtonPressd_Back;

    /// <summary>Where the list's download stands.</summary>
    public enum EnListState
    {
        LOADING = 0,
        LOADED = 1,
        FAILED = 2,
    }

    public EnListState listState = EnListState.LOADING;

    private readonly ScreenPanel panel = new();
    private readonly ZeltoGUINoStatic list = new();
    private GuiStyle? _names;

    /// <summary>The plate and the list's rows as last drawn, for tests.</summary>
    public PanelLayout Layout { get; private set; }
    public Rect ListRect { get; private set; }
    public Rect BackRect { get; private set; }

    internal ZeltoGUINoStatic ScrollList => list;

    public static string BackText => Game.Localisation.LocalizationServ.IsRussianSpeaker ? "Назад" : "Back";

    /// <summary>What the plate says in place of the list while it has no games.</summary>
    public string? StateText => applicationsList.Count > 0 ? null : listState switch
    {
        EnListState.LOADING => ScreenTexts.GamesLoading,
        EnListState.FAILED => ScreenTexts.GamesFailed,
        _ => ScreenTexts.GamesEmpty,
    };

    protected override void OnStarted()
    {
        if (URL_info.Length == 0) URL_info = GamesListFile.DefaultUrl;
        StartRoutine(GamesListFile.Download(URL_info, numberOfFildsInTextFile, (name, image, market) =>
        {
            var app = new ApplicationMy { name = name, imageURL = image, marketURL = market };
            applicationsList.Add(app);
            return texture => app.screenTexture = texture;
        }, fetched => listState = fetched ? EnListState.LOADED : EnListState.FAILED));
    }

    protected override void OnGuiPass()
    {
        if (!IsActive) return;
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var unit = ScreenPersentage.PersentToPX_f(1);
        var gap = (int)(2 * unit);
        var row = (int)(PanelLayout.ButtonUnits * unit);
        var state = StateText;
        // As many whole rows as the window has room for, in the view's own inset of 6 px each side.
        var room = PanelLayout.Current(0, buttonRows: 1).Room;
        var rows = Math.Clamp((room - 12 + gap) / (row + gap), 1, Math.Max(1, applicationsList.Count));
        var listHeight = state is null
            ? rows * (row + gap) - gap + 12
            : MathF.Ceiling(ScreenPanel.TextHeight(state, panel.TextStyle, PanelLayout.CurrentInnerWidth));
        var layout = Layout = PanelLayout.Current(listHeight, buttonRows: 1);
        panel.Plate(layout.Panel, layout.Title, ScreenTexts.GamesTitle);
        if (state is not null) panel.Text(layout.Content, state);
        else DrawList(layout.Content, row, gap);

        var back = BackText;
        panel.FitCaptions(layout.ButtonWidth, layout.ButtonHeight, back);
        BackRect = layout.Button(0, 0, 1);
        if (panel.Button(BackRect, back)) EventButtonPressd_Back?.Invoke();
    }

    // One row a game: its icon at the left end, its name centred in the rest; the list scrolls by drag or wheel.
    private void DrawList(Rect view, int row, int gap)
    {
        ListRect = view;
        list.scrollArea = new Vector2(0, applicationsList.Count * (row + gap) - gap);
        list.BeginScrolView(view);
        // The view's content is 12 px narrower than the view and leaves 15 px for its scrollbar.
        var width = view.Width - 12 - (list.scrollArea.Y > view.Height - 12 ? 15 : 0);
        var names = NameStyle(row);
        for (var i = 0; i < applicationsList.Count; i++)
        {
            var app = applicationsList[i];
            var y = i * (row + gap);
            if (list.ButtonScrollAdapted(new Rect(0, y, width, row), "", TextAnchor.MiddleCenter, false)) AppInfo.OpenUrl(app.marketURL);
            var icon = row - 8;
            if (app.screenTexture is not null) Gui.DrawTexture(new Rect(4, y + 4, icon, icon), app.screenTexture, ScaleMode.ScaleToFit);
            var nameRect = new Rect(row, y, Math.Max(0, width - 2 * row), row);
            Gui.Label(nameRect, names.Fit(app.name, nameRect.Width, nameRect.Height), names);
        }
        Gui.EndScrollView();
    }

    private GuiStyle NameStyle(int row)
    {
        var style = panel.ButtonStyle;
        _names ??= new GuiStyle("gameName") { Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        _names.Normal.TextColor = style.Normal.TextColor;
        _names.FontSize = Math.Min(ScreenPersentage.PersentToPX(ScreenPanel.TextFontUnits), row / 2);
        return _names;
    }
}
