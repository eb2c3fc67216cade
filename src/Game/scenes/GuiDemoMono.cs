/*
 * Shows the GUI controls in immediate mode: OnGuiPass lays out, draws and reads every control
 * again on each pass, and only the fields carry results from one pass to the next. OnStarted must
 * have run first, since it creates the reveal effect and its two textures, which the pass uses
 * without a null check. Positions and sizes go through p, which turns percent into whole pixels,
 * so the layout follows the display.
 */
namespace Game.Scenes;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;
using State = Game.Gui.ZeltoGUIStatic.EnButtonState;

/// <summary>
/// The GUI toolkit's living documentation: the four touch buttons with the states they report, a
/// word-wrapped phrase list in a drag-scrolled view, a text field, a moving-text button and a
/// flashing reveal, all in the shared skin and in percent units.
/// </summary>
public sealed class GuiDemoMono : Component
{
    private static readonly string[] ButtonNames = { "F", "FF", "1", "2" };

    private readonly ZeltoGUINoStatic_ButtonsWordWrap _list = new();
    /// <summary>
    /// Runs parallel to ButtonNames and _stateCaptions, and the loops count to a fixed 4; another
    /// button means extending all three arrays and both loops.
    /// </summary>
    private readonly State[] _lastState = { State.FALSE, State.FALSE, State.FALSE, State.FALSE };
    private readonly string[] _stateCaptions = new string[4];
    private ButtonWithMoveText? _moving;
    private SceneActivatingEffect? _reveal;
    private Texture? _opened;
    private Texture? _locked;
    private string _typed = "Vessa — Весса";
    private string _picked = "";
    private int _movingClicks;

    public string Typed => _typed;
    public string Picked => _picked;

    protected override void OnStarted()
    {
        // An effect already on the object is reused, so one set up beforehand keeps its settings.
        _reveal = Get<SceneActivatingEffect>() ?? SceneObject.Add<SceneActivatingEffect>();
        _opened = Texture.Solid(4, 4, new Color(0.3f, 0.75f, 0.4f), "revealOpened");
        _locked = Texture.Solid(4, 4, new Color(0.35f, 0.35f, 0.4f), "revealLocked");
        for (var i = 0; i < 4; i++) _stateCaptions[i] = ButtonNames[i] + ": " + State.FALSE;
    }

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.SetFontSizePX(ScreenPersentage.PersentToPX(4));
        _moving ??= new ButtonWithMoveText("A caption far too long for its button — подпись длиннее кнопки", 1f);
        var w = Display.Width;
        var h = Display.Height;

        Gui.Label(new Rect(p(2), p(1), w / 2 - p(3), p(7)), "GUI toolkit · Набор элементов");

        // The touch buttons report down, holding and the two kinds of release, finger by finger.
        for (var i = 0; i < 4; i++)
        {
            // Buttons are 15 percent wide at steps of 17, so they start at 2, 19, 36 and 53
            // percent with a gap of 2 between them.
            var rect = new Rect(p(2) + i * p(17), h - p(32), p(15), p(15));
            var state = ZeltoGUIStatic.ButtonShowStates(rect, ButtonNames[i], TextAnchor.MiddleCenter, false);
            // FALSE is skipped so that the caption keeps the last real state after the finger has
            // gone; a release seen for a single pass would otherwise vanish at once. An unchanged
            // state is skipped too, which saves building the same string on every pass.
            if (state != State.FALSE && state != _lastState[i])
            {
                _lastState[i] = state;
                _stateCaptions[i] = ButtonNames[i] + ": " + state;
            }
            Gui.Label(new Rect(rect.X, rect.YMax + p(1), p(16), p(12)), _stateCaptions[i]);
        }

        // Names the control that comes next, so it must stay directly before the text field.
        Gui.SetNextControlName("demoField");
        _typed = Gui.TextField(new Rect(p(2), p(9), w / 2 - p(3), p(8)), _typed, 40);
        Gui.Label(new Rect(p(2), p(17), w / 2 - p(3), p(6)), "Type here · Пиши здесь");

        if (_moving.Pressd(new Rect(p(2), p(24), w / 2 - p(3), p(8)), " »")) _movingClicks++;

        var revealRect = new Rect(p(2), p(34), p(14), p(14));
        if (Gui.Button(new Rect(p(18), p(34), p(30), p(9)), "Reveal · Открыть")) _reveal!.StartTextureFlashing(revealRect, _opened!, _locked!, 15, 0.2f);
        // While the effect is active it draws the square itself; otherwise a count of finished
        // flashings above zero shows the opened texture, and zero the locked one.
        if (_reveal!.IsActiv()) _reveal.Draw(revealRect);
        else Gui.DrawTexture(revealRect, _reveal.flashing.how_many_done > 0 ? _opened : _locked);

        Gui.Label(new Rect(p(18), p(44), w / 2 - p(19), p(14)), _picked.Length == 0 ? "Pick a phrase · Выбери фразу" : _picked);

        // The phrase list: buttons as tall as their wrapped text, in a view scrolled by dragging.
        var view = new Rect(w / 2 + p(1), p(2), w / 2 - p(3), h - p(4));
        _list.BeginScrolView(view);
        var width = (int)view.Width - 12 - 15;
        var y = 0;
        foreach (var line in GuiDemoPhrases.Lines)
        {
            var r = _list.ButtonScrollAdapted_HorAutoscale(0, y, width, line, TextAnchor.UpperLeft, false);
            if (r.Pressd) _picked = line;
            // Each button reports the height its wrapped text needed, and the next starts below
            // it: a height of 40 and a gap of 10 move y from 0 to 50.
            y += (int)(r.ButtonSize_dependentFromTextSize.Y + ScreenPersentage.PersentToPX(2));
        }
        // The content height is known only after the loop, when this pass's view has already
        // begun, so the value serves the next pass.
        _list.scrollArea = new Vector2(0, y);
        Gui.EndScrollView();
    }

    private static int p(float persents) => ScreenPersentage.PersentToPX(persents);
}
