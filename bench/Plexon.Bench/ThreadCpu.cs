using System.Globalization;

namespace Plexon.Bench;

/// <summary>CPU seconds a named thread of this process has used, from /proc (Linux); NaN elsewhere.</summary>
internal static class ThreadCpu
{
    public static double Seconds(string threadName)
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
        {
            return double.NaN;
        }
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() != threadName)
                {
                    continue;
                }
                // Fields 14 and 15 (user and system time, in clock ticks) follow the parenthesised name.
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException)
            {
            }
        }
        return double.NaN;
    }
}
