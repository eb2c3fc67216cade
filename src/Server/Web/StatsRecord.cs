namespace Server.Web;

/// <summary>One statistics record as it was stored.</summary>
internal readonly record struct StatsRecord(long Id, DateTime ReceivedUtc, string Data);
