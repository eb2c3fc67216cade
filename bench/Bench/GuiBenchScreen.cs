/*
 * Draws the same crowded screen in every GUI pass, buttons on the left and a scrolled list on the
 * right, and counts presses from both in Clicks. The skin and font size are applied first, because
 * the sizes that follow are worked out from them and from the display. The list keeps its scroll
 * state in _list between passes, so one instance serves the component's whole life.
 */
namespace Bench;

using Engine.Application;
using Engine.Core;
using Engine.Gui;
using Engine.Rendering;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>A busy screen: a grid of 100 touch buttons and a 50-entry word-wrapped list in a drag-scrolled view.</summary>
public sealed class GuiBenchScreen : Component
{
    /// <summary>
    /// Made once for all passes, so building these strings never shows up in the measured
    /// allocation.
    /// </summary>
    private static readonly string[] Labels = Enumerable.Range(0, 100).Select(i => "B" + i).ToArray();
    /// <summary>
    /// Even entries are Latin text and odd ones Cyrillic, so both alphabets go through wrapping.
    /// </summary>
    private static readonly string[] Phrases = Enumerable.Range(0, 50)
        .Select(i => i % 2 == 0 ? $"Phrase {i}: open your wings and fly to the second island" : $"Фраза {i}: раскрой крылья и лети")
        .ToArray();

    private readonly ZeltoGUINoStatic_ButtonsWordWrap _list = new();

    public int Clicks { get; private set; }

    protected internal override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        var unit = ScreenPersentage.PersentToPX(4);
        for (var i = 0; i < Labels.Length; i++)
        {
            // Ten to a row with a gap of 2 pixels: button 37 is column 7 of row 3.
            var rect = new Rect(i % 10 * unit, i / 10 * unit, unit - 2, unit - 2);
            if (ZeltoGUIStatic.ButtonShowStates(rect, Labels[i], TextAnchor.MiddleCenter, false) == ZeltoGUIStatic.EnButtonState.UP_ON_DOWN_RECT) Clicks++;
        }
        var view = new Rect(Display.Width / 2, 0, Display.Width / 2, Display.Height);
        _list.BeginScrolView(view);
        var y = 0;
        // On a display 1280 wide the view is 640 and the entries 613.
        var width = (int)view.Width - 12 - 15;
        foreach (var phrase in Phrases)
        {
            var r = _list.ButtonScrollAdapted_HorAutoscale(0, y, width, phrase, TextAnchor.UpperLeft, false);
            if (r.Pressd) Clicks++;
            // Each entry's height depends on how its text wrapped, so the next one's position is
            // known only after drawing it.
            y += (int)(r.ButtonSize_dependentFromTextSize.Y + ScreenPersentage.PersentToPX(2));
        }
        // The total height is known only now, after the view was begun, so a change in it reaches
        // BeginScrolView on the next pass.
        _list.scrollArea = new System.Numerics.Vector2(0, y);
        Gui.EndScrollView();
    }
}
