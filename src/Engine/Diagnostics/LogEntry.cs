namespace Engine.Diagnostics;

public readonly record struct LogEntry(LogLevel Level, string Text, double RealTime);
