using System.Globalization;

namespace Plexon.Bench;

/// <summary>
/// CPU seconds the threads of this process of a name have used, from /proc (Linux); NaN elsewhere. Named "X" it
/// counts "X" and "X 2", "X 3" ... too: a relay's loops.
/// </summary>
internal static class ThreadCpu
{
    public static double Seconds(string threadName)
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
        {
            return double.NaN;
        }
        var found = false;
        var seconds = 0.0;
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                // The kernel keeps 15 characters of a thread's name.
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                // "X log" and the like are not loops.
                if (name != threadName && !(name.StartsWith(threadName + " ", StringComparison.Ordinal) && name[(threadName.Length + 1)..].All(char.IsAsciiDigit)))
                {
                    continue;
                }
                // Fields 14 and 15 (user and system time, in clock ticks) follow the parenthesised name.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                seconds += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
                found = true;
            }
            catch (IOException)
            {
            }
        }
        return found ? seconds : double.NaN;
    }
}
