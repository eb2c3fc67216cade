namespace Server.Web;

/// <summary>One bug-report letter as it was stored.</summary>
internal readonly record struct LetterRecord(long Id, DateTime ReceivedUtc, string Game, string Letter);
