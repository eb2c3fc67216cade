/*
 * Runs the search before drawing the list, so the buttons show the result for the text of the same
 * GUI pass. SortFrazes keeps that text and the matches between passes. Each button's returned size
 * places the next one.
 */
namespace Game.Chat;

using Engine.Gui;
using Game.Gui;
using Game.Gui.ScreenPersantage_v1f1;

/// <summary>A test screen for the phrase search: a field, and the Russian phrases it finds listed below.</summary>
public sealed class testDROPABLESortFrazes : Component
{
    private readonly SortFrazes sortFrazes = new();
    private readonly ZeltoGUINoStatic_ButtonsWordWrap list = new();

    protected override void OnGuiPass()
    {
        MySkin.Instance.Apply();
        ScreenPersentage.AdaptFontSize();
        sortFrazes.InputTetxProcessingAndAllOther(new Rect(0, 0, 500, 30), RU_MyChatReplacement_Frazes.GetFrazesArray());
        var top = MyChat_Settings.SmallChatLineHeightGet();
        list.BeginScrolView(new Rect(0, top, Display.Width, Display.Height - top));
        var y = 0;
        var width = Display.Width - ScreenPersentage.PersentToPX(15);
        foreach (var fraze in sortFrazes.sortedrazes)
        {
            var r = list.ButtonScrollAdapted_HorAutoscale(0, y, width, fraze, TextAnchor.UpperLeft, false);
            // Heights vary with the text, so y adds them up: a 40-pixel button and a 10-pixel gap
            // put the second button at 50.
            y = (int)(y + r.ButtonSize_dependentFromTextSize.Y + ScreenPersentage.PersentToPX(2));
        }
        list.scrollArea = new Vector2(0, y);
        Gui.EndScrollView();
    }
}
