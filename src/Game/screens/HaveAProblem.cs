/*
 * Draws one of three views in each GUI pass, chosen by en_curentState, and posts the player's text
 * as a web form to the address in HaveAProblem_Settings. Send sets en_deliveryState to SENDING;
 * the request's Completed handler then switches to the thank-you view or leaves the letter on
 * screen with a notice. The static keptLetter carries the text from one instance of the screen to
 * the next: Send fills it, a delivery empties it and OnStarted reads it back.
 */
namespace Game.Screens;

using Engine.Gui;
using Engine.Net;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using Game.Localisation;

/// <summary>
/// The bug-report screen: a button that opens a letter, the letter with Send, and the thank-you text once the
/// studio's server has taken the letter. A letter that did not get there is said so and kept to send again.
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
        /// <summary>
        /// Typing does not clear this state; it stays until a Send finds a written letter.
        /// </summary>
        NOTHING_WRITTEN = 3,
    }

    public EN_curentState en_curentState = EN_curentState.MAIN_ACTIVITY_OF_HAVE_PROBLEM;
    public EN_deliveryState en_deliveryState = EN_deliveryState.NONE;
    public string input = "";

    public string scenePlay = "bundleVersionChecker";
    public string sceneEscape = "selectLanguarge";

    /// <summary>A letter not yet delivered, kept for the rest of the run so that coming back finds it.</summary>
    private static string keptLetter = "";

    /// <summary>
    /// A clone of the skin's label, made at the first notice, so that the changes in DrawNotice do
    /// not reach other labels.
    /// </summary>
    private GuiStyle? _noticeStyle;

    internal static string KeptLetter => keptLetter;

    public static string SendingText => LocalizationServ.IsRussianSpeaker ? "Отправляю письмо…" : "Sending the letter…";

    public static string NotDeliveredText => LocalizationServ.IsRussianSpeaker
        ? "Письмо не доставлено: нет связи с сервером. Оно сохранено, нажмите «Отправить» ещё раз."
        : "The letter was not delivered: the server cannot be reached. It is kept; press Send to try again.";

    public static string NothingWrittenText => LocalizationServ.IsRussianSpeaker
        ? "Сначала напишите о вашей проблеме вместо этого текста."
        : "Write about your problem in place of this text first.";

    internal static void ResetForNewRun() => keptLetter = "";

    protected override void OnStarted()
    {
        // The prompt becomes the editable text itself, which is why Send has to compare the input
        // with it.
        input = keptLetter.Length > 0 ? keptLetter : LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM;
    }

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Escape)) ScreenScenes.Change(sceneEscape, throughLoader: false);
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        // The skin outlives this pass, so the old value is kept here and put back at the end.
        var wordWrap = Gui.Skin.Button.WordWrap;
        Gui.Skin.Button.WordWrap = true;
        var screenW = Display.Width;
        var screenH = Display.Height;
        int P(float p) => ScreenPersentage.PersentToPX(p);

        Gui.Box(new Rect(0, 0, screenW, screenH), "");
        switch (en_curentState)
        {
            case EN_curentState.MAIN_ACTIVITY_OF_HAVE_PROBLEM:
                if (Gui.Button(new Rect(P(5), screenH - P(3) - P(15) - P(40), P(90), P(40)), LocalizationServ.bugReport.REPORT_BUGS))
                {
                    en_curentState = EN_curentState.WRITE_MESSAGE_WINDOW;
                }
                break;
            case EN_curentState.WRITE_MESSAGE_WINDOW:
                var edited = Gui.TextArea(new Rect(0, 0, screenW, screenH - P(17)), input);
                // The area is still drawn while a letter is on its way, but edits are discarded,
                // so the text on screen stays the one being sent.
                if (en_deliveryState != EN_deliveryState.SENDING) input = edited;
                if (Gui.Button(new Rect(0, screenH - P(15), P(40), P(15)), LocalizationServ.bugReport.SEND)) Send();
                DrawNotice(new Rect(P(41), screenH - P(15), screenW - P(82), P(15)));
                break;
            case EN_curentState.MESAGE_WAS_SENT:
                Gui.Label(new Rect(P(5), P(5), P(90), P(100)), LocalizationServ.bugReport.THANK_YOU);
                break;
        }
        if (Gui.Button(new Rect(screenW - P(40), screenH - P(15), P(40), P(15)), LocalizationServ.bugReport.PLAY))
        {
            ScreenScenes.Change(scenePlay);
        }
        Gui.Skin.Button.WordWrap = wordWrap;
    }

    /// <summary>Sends the letter unless it is still the prompt or blank, or one is already on its way.</summary>
    public void Send()
    {
        // A second press during the request would post the letter twice.
        if (en_deliveryState == EN_deliveryState.SENDING) return;
        // Both sides are trimmed, so the prompt with only spaces or line breaks added around it
        // still counts as nothing written.
        if (string.IsNullOrWhiteSpace(input) || input.Trim() == LocalizationServ.bugReport.DESCRIBE_YOUR_PROBLEM.Trim())
        {
            en_deliveryState = EN_deliveryState.NOTHING_WRITTEN;
            return;
        }
        // With the limit of 4000, an input of 4500 characters is sent and kept as its first 4000,
        // while the text box still shows all of it.
        var letter = input.Length > HaveAProblem_Settings.MaxLetterChars ? input[..HaveAProblem_Settings.MaxLetterChars] : input;
        // Stored before the request starts, so leaving the screen during the upload does not lose
        // the letter.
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
            if (delivered)
            {
                // The player may have come back and sent another letter meanwhile; only the letter
                // this request carried may be forgotten.
                if (keptLetter == letter) keptLetter = "";
            }
            else
            {
                Log.Warning("HaveAProblem: the letter was not delivered: " + done.Error);
            }
            // The steps above use static state and must run even when the screen is gone; those
            // below change this component and need it alive.
            if (SceneObject.IsDestroyed) return;
            en_deliveryState = delivered ? EN_deliveryState.NONE : EN_deliveryState.NOT_DELIVERED;
            // After a failure the view stays on the letter, so Send can be pressed again.
            if (delivered) en_curentState = EN_curentState.MESAGE_WAS_SENT;
        };
    }

    private void DrawNotice(Rect rect)
    {
        var text = en_deliveryState switch
        {
            EN_deliveryState.SENDING => SendingText,
            EN_deliveryState.NOT_DELIVERED => NotDeliveredText,
            EN_deliveryState.NOTHING_WRITTEN => NothingWrittenText,
            _ => null,
        };
        if (text is null) return;
        var style = _noticeStyle ??= Gui.Skin.Label.Clone();
        style.WordWrap = true;
        style.Alignment = TextAnchor.MiddleCenter;
        style.FontSize = ScreenPersentage.PersentToPX(3.5f);
        style.Normal.TextColor = en_deliveryState == EN_deliveryState.NOT_DELIVERED ? new Color(1f, 0.55f, 0.45f) : Color.White;
        Gui.Label(rect, text, style);
    }
}
