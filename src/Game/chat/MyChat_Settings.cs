namespace Game.Chat;

using Game.Gui.ScreenPersantage_v1f1;

/// <summary>Values the two chats share.</summary>
public static class MyChat_Settings
{
    /// <summary>The height of the closed chat's strip, and the top of the phrase picker.</summary>
    public static int SmallChatLineHeightGet() => ScreenPersentage.PersentToPX(7);

    public static string PlayerName => GlobalLevelVars.Name;
}
