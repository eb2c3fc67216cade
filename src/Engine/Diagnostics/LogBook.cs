/*
 * Stamps each message with the seconds since the book was made and passes it through Write: first
 * to the memory queue, then to the console, the file and last the subscribers of Written. Until
 * OpenFile succeeds there is no file, so earlier lines reach only the other outputs. A failure to
 * open or write the file does not stop the game.
 */
namespace Engine.Diagnostics;

using System.Diagnostics;
using System.Globalization;

/// <summary>
/// The log of one runtime: to the console, to a log file, and the latest entries in memory.
/// The previous run's file is kept beside the new one.
/// </summary>
public sealed class LogBook : IDisposable
{
    public const string FileName = "vessa.log";
    public const int KeptEntries = 5000;

    private readonly Queue<LogEntry> _recent = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private StreamWriter? _file;

    public bool WriteToConsole { get; set; } = true;
    public string? FilePath { get; private set; }
    public IReadOnlyCollection<LogEntry> Recent => _recent;
    public event Action<LogEntry>? Written;

    public void OpenFile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, FileName);
            // Must come before the new stream, as FileMode.Create would empty the old file. The
            // overwrite drops the log of the run before that.
            if (File.Exists(FilePath)) File.Move(FilePath, Path.Combine(folder, "vessa.previous.log"), overwrite: true);
            // AutoFlush hands over each line at once, so a crash loses little, and FileShare.Read
            // lets others read along.
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        // A folder without write permission throws the second kind.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleared first, so the warning below goes to memory, console and subscribers only.
            _file = null;
            Write(LogLevel.Warning, $"Log file could not be opened in {folder}: {e.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, _clock.Elapsed.TotalSeconds);
        // Bounds the memory used: entry 5001 pushes out the oldest.
        _recent.Enqueue(entry);
        while (_recent.Count > KeptEntries) _recent.Dequeue();
        var line = Format(entry);
        if (WriteToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        try
        {
            _file?.WriteLine(line);
        }
        catch (IOException)
        {
            // After one failed write the book goes on without a file.
            _file = null;
        }
        Written?.Invoke(entry);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var e in _recent)
        {
            if (e.Text.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level)) return true;
        }
        return false;
    }

    /// <summary>
    /// A warning at 12.3456 s gives "[  12.346] WARN  text"; the invariant culture keeps the
    /// decimal point on each system.
    /// </summary>
    public static string Format(LogEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"[{e.RealTime,8:0.000}] {Tag(e.Level)} {e.Text}");

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
