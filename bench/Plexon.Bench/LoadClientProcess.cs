using System.Diagnostics;
using System.Globalization;

namespace Plexon.Bench;

/// <summary>The parent's handle on one <see cref="LoadClientHost"/> process.</summary>
internal sealed class LoadClientProcess : IDisposable
{
    private readonly Process _process;

    private LoadClientProcess(Process process) => _process = process;

    public static LoadClientProcess Start(string kind, int port, int first, int count, int rate, int roomSize, int threads, int fps)
    {
        var self = typeof(LoadClientProcess).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false, FileName = host };
        // Under "dotnet Plexon.Bench.dll" the host is dotnet; under "dotnet run" it is the bench's own launcher.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(self);
        }
        foreach (var arg in new object[] { LoadClientHost.Mode, kind, port, first, count, rate, roomSize, threads, fps })
        {
            start.ArgumentList.Add(Convert.ToString(arg, CultureInfo.InvariantCulture)!);
        }
        return new LoadClientProcess(Process.Start(start) ?? throw new InvalidOperationException("cannot start a load-client process"));
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    public string Expect(string answer)
    {
        var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a load-client process has gone");
        if (!line.StartsWith(answer, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"a load-client process said '{line}', not '{answer}'");
        }
        return line;
    }

    /// <summary>Reads the "result" line: messages sent in the window, CPU seconds, latency buckets.</summary>
    public (long Sent, double Cpu, LatencyRecorder Recorder) ReadResult()
    {
        var parts = Expect("result").Split(' ');
        var recorder = new LatencyRecorder();
        foreach (var pair in parts[3].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':');
            recorder.Add(int.Parse(pair[..colon], CultureInfo.InvariantCulture), long.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture));
        }
        return (long.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), recorder);
    }

    public void Dispose()
    {
        try
        {
            Send("stop");
            _process.StandardInput.Close();
            if (!_process.WaitForExit(20_000))
            {
                _process.Kill();
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
