namespace Game.Screens;

using Engine.Gui;
using Engine.Net;
using Game.App;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>
/// The bug-report screen: the explanation, the letter's field (its prompt shows while the field is empty and is never
/// sent) with Send, and the thank-you text once the studio's server has taken the letter. A letter that did not get
/// there is said so and kept to send again; an empty one is refused.
/// </summary>
public sealed class HaveAProblem : Component
{
    public enum EN_curentState
    {
        MAIN_ACTIVITY_OF_HAVE_PROBLEM = 0,
        WRITE_MESSAGE_WINDOW = 1,
        MESAGE_WAS_SENT = 2,
    }

    /// <summary>How the last Send went, while the letter is still on screen.</summary>
    public enum EN_deliveryState
    {
        NONE = 0,
        SENDING = 1,
        NOT_DELIVERED = 2,
        NOTHING_WRITTEN = 3,
        REFUSED = 4,
    }

    public EN_curentState en_curentState = EN_curentState.MAIN_ACTIVITY_OF_HAVE_PROBLEM;
    public EN_deliveryState en_deliveryState = EN_deliveryState.NONE;
    public string input = "";

    public string scenePlay = "bundleVersionChecker";
    /// <summary>Where Escape leads in a run started here; otherwise it steps back to where the player came from.</summary>
    public string sceneEscape = "genreSeletion";

    /// <summary>A letter not yet delivered, kept for the rest of the run so that coming back finds it.</summary>
    private static string keptLetter = "";

    /// <summary>The letter's field keeps its control name so that it can be given the keyboard.</summary>
    public const string FieldName = "bugReportLetter";

    /// <summary>The field's height, in percent units, where the window has room for it.</summary>
    public const float FieldUnits = 40f;

    private readonly ScreenPanel panel = new();
    private GuiStyle? _fieldStyle;
    private GuiStyle? _promptStyle;
    private bool focusAsked;

    /// <summary>The plate and the letter's field as last drawn, for tests.</summary>
    public PanelLayout Layout { get; private set; }
    public Rect FieldRect { get; private set; }

    internal static string KeptLetter => keptLetter;

    public static string SendingText => LocalizationServ.IsRussianSpeaker ? "Отправляю письмо…" : "Sending the letter…";

    public static string NotDeliveredText => LocalizationServ.IsRussianSpeaker
        ? "Письмо не доставлено: нет связи с сервером. Оно сохранено, нажмите «Отправить» ещё раз."
        : "The letter was not delivered: the server cannot be reached. It is kept; press Send to try again.";

    public static string RefusedText => LocalizationServ.IsRussianSpeaker
        ? "Сервер не принял письмо: оно слишком длинное или неверное. Повторная отправка не поможет — сократите или измените его."
        : "The server refused the letter: it is too long or not valid. Sending it again will not help; shorten or change it.";

    public static string NothingWrittenText => LocalizationServ.IsRussianSpeaker
        ? "Письмо пустое: сначала напишите о вашей проблеме."
        : "The letter is empty: write about your problem first.";

    internal static void ResetForNewRun() => keptLetter = "";

    // The screen opens on the letter itself; it counts as being written from its first character.
    protected override void OnStarted() => input = keptLetter;

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Escape)) SceneHistory.GoBack(sceneEscape);
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        if (en_curentState == EN_curentState.MESAGE_WAS_SENT)
        {
            DrawThanks();
            return;
        }
        if (input.Length > 0) en_curentState = EN_curentState.WRITE_MESSAGE_WINDOW;
        DrawLetter();
    }

    // The explanation, the letter's field with its prompt while empty, what became of the last Send, Send and Play.
    private void DrawLetter()
    {
        var width = PanelLayout.CurrentInnerWidth;
        var explanation = LocalizationServ.bugReport.REPORT_BUGS;
        var notice = NoticeText;
        var explanationHeight = MathF.Ceiling(ScreenPanel.TextHeight(explanation, panel.TextStyle, width));
        // Room for the longest notice is kept from the start, so that Send and Play stay where the finger is.
        var noticeHeight = MathF.Ceiling(MathF.Max(ScreenPanel.TextHeight(SendingText, panel.NoteStyle, width),
            MathF.Max(ScreenPanel.TextHeight(NotDeliveredText, panel.NoteStyle, width), MathF.Max(ScreenPanel.TextHeight(NothingWrittenText, panel.NoteStyle, width), ScreenPanel.TextHeight(RefusedText, panel.NoteStyle, width)))));
        var gap = ScreenPersentage.PersentToPX(PanelLayout.GapUnits);
        var around = explanationHeight + gap + gap + noticeHeight;
        var layout = Layout = PanelLayout.Current(around + ScreenPersentage.PersentToPX(FieldUnits), buttonRows: 1);
        panel.Plate(layout.Panel, layout.Title, ScreenTexts.BugReportTitle);
        var content = layout.Content;
        panel.Text(content with { Height = Math.Min(explanationHeight, content.Height) }, explanation);
        var field = FieldRect = new Rect(content.X, content.Y + explanationHeight + gap, content.Width, Math.Max(0, content.Height - around));

        var area = FieldStyle;
        if (!focusAsked)
        {
            // Typing goes into the letter from the first key.
            focusAsked = true;
            Gui.FocusControl(FieldName);
        }
        Gui.SetNextControlName(FieldName);
        var edited = Gui.TextArea(field, input, HaveAProblem_Settings.MaxLetterChars, area);
        if (en_deliveryState != EN_deliveryState.SENDING && edited != input)
        {
            input = edited;
            if (en_deliveryState == EN_deliveryState.NOTHING_WRITTEN) en_deliveryState = EN_deliveryState.NONE;
        }
        // The prompt only shows in the empty field; it is never part of the letter.
        if (input.Length == 0)
        {
            var prompt = PromptStyle;
            Gui.Label(field, prompt.Fit(LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM, field.Width, field.Height), prompt);
        }
        if (notice is not null)
        {
            var note = panel.NoteStyle;
            note.Normal.TextColor = en_deliveryState switch
            {
                EN_deliveryState.NOT_DELIVERED => new Color(1f, 0.55f, 0.45f),
                EN_deliveryState.NOTHING_WRITTEN => new Color(1f, 0.85f, 0.45f),
                _ => Color.White,
            };
            Gui.Label(new Rect(content.X, field.YMax + gap, content.Width, noticeHeight), notice, note);
        }

        var send = LocalizationServ.bugReport.SEND;
        var play = LocalizationServ.bugReport.PLAY;
        panel.FitCaptions(layout.ButtonWidth, layout.ButtonHeight, send, play);
        if (panel.Button(layout.Button(0, 0, 2), send)) Send();
        if (panel.Button(layout.Button(0, 1, 2), play)) ScreenScenes.Change(scenePlay);
    }

    private void DrawThanks()
    {
        var thanks = LocalizationServ.bugReport.THANK_YOU;
        var layout = Layout = PanelLayout.Current(ScreenPanel.TextHeight(thanks, panel.TextStyle, PanelLayout.CurrentInnerWidth), buttonRows: 1);
        panel.Plate(layout.Panel, layout.Title, ScreenTexts.BugReportTitle);
        panel.Text(layout.Content, thanks);
        var play = LocalizationServ.bugReport.PLAY;
        panel.FitCaptions(layout.ButtonWidth, layout.ButtonHeight, play);
        if (panel.Button(layout.Button(0, 0, 1), play)) ScreenScenes.Change(scenePlay);
    }

    private GuiStyle FieldStyle
    {
        get
        {
            _fieldStyle ??= Gui.Skin.TextArea.Clone();
            _fieldStyle.WordWrap = true;
            _fieldStyle.Alignment = TextAnchor.UpperLeft;
            _fieldStyle.FontSize = ScreenPersentage.PersentToPX(ScreenPanel.TextFontUnits);
            var p = ScreenPersentage.PersentToPX(1.5f);
            _fieldStyle.Padding = new RectOffset(p, p, p, p);
            return _fieldStyle;
        }
    }

    // The field's text layout, greyed and without the field's picture.
    private GuiStyle PromptStyle
    {
        get
        {
            var area = FieldStyle;
            _promptStyle ??= new GuiStyle("prompt");
            _promptStyle.WordWrap = true;
            _promptStyle.Alignment = area.Alignment;
            _promptStyle.FontSize = area.FontSize;
            _promptStyle.Padding = area.Padding.Clone();
            _promptStyle.Normal.TextColor = new Color(0.75f, 0.8f, 0.9f, 0.6f);
            return _promptStyle;
        }
    }

    private string? NoticeText => en_deliveryState switch
    {
        EN_deliveryState.SENDING => SendingText,
        EN_deliveryState.NOT_DELIVERED => NotDeliveredText,
        EN_deliveryState.NOTHING_WRITTEN => NothingWrittenText,
        EN_deliveryState.REFUSED => RefusedText,
        _ => null,
    };

    /// <summary>The letter the server refused for good; sending it unchanged would only be refused again.</summary>
    private string refusedLetter = "";

    /// <summary>Whether an answer says the letter itself is at fault: any 4xx but a timeout or too many requests.</summary>
    public static bool IsRefusedForGood(int status) => status is >= 400 and < 500 and not 408 and not 429;

    /// <summary>Sends the letter unless it is still the prompt or blank, one is already on its way, or the server refused it for good.</summary>
    public void Send()
    {
        if (en_deliveryState == EN_deliveryState.SENDING) return;
        if (string.IsNullOrWhiteSpace(input) || input.Trim() == LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM.Trim())
        {
            en_deliveryState = EN_deliveryState.NOTHING_WRITTEN;
            return;
        }
        var letter = Cut(input);
        if (en_deliveryState == EN_deliveryState.REFUSED && letter == refusedLetter) return;
        keptLetter = letter;
        en_deliveryState = EN_deliveryState.SENDING;
        var request = WebRequest.PostForm(HaveAProblem_Settings.Url, new[]
        {
            KeyValuePair.Create(HaveAProblem_Settings.LetterField, letter),
            KeyValuePair.Create("game", AppInfo.ProductName + " " + AppInfo.Version),
        }, TimeSpan.FromSeconds(20));
        request.Completed += done =>
        {
            var delivered = done.Error is null;
            var refused = !delivered && IsRefusedForGood(done.StatusCode);
            if (delivered || refused)
            {
                // A refused letter is not kept to be sent again on coming back: it would be refused again.
                if (keptLetter == letter) keptLetter = "";
            }
            if (!delivered)
            {
                Log.Warning((refused ? "HaveAProblem: the server refused the letter: " : "HaveAProblem: the letter was not delivered: ") + done.Error);
            }
            if (SceneObject.IsDestroyed) return;
            if (refused) refusedLetter = letter;
            en_deliveryState = delivered ? EN_deliveryState.NONE : refused ? EN_deliveryState.REFUSED : EN_deliveryState.NOT_DELIVERED;
            if (delivered) en_curentState = EN_curentState.MESAGE_WAS_SENT;
        };
    }

    /// <summary>The letter cut to the limit in UTF-16 units, as the server counts, never halving a surrogate pair.</summary>
    internal static string Cut(string text)
    {
        if (text.Length <= HaveAProblem_Settings.MaxLetterChars) return text;
        var end = HaveAProblem_Settings.MaxLetterChars;
        if (char.IsHighSurrogate(text[end - 1])) end--;
        return text[..end];
    }
}
