/*
 * Runs the same program a second time with the soak server's mode argument and talks to it over
 * redirected stdin and stdout. Start returns only after the child has printed its port, so an
 * instance always has a port to connect to. From then on each request is one line written and one
 * line read back, in lockstep. Dispose asks the child to quit and kills it if it lingers.
 */
using System.Diagnostics;
using System.Globalization;

namespace Plexon.Bench;

/// <summary>The parent's handle on the <see cref="SoakServer"/> process: start it, ask for figures, stop it.</summary>
internal sealed class SoakServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Keeps a command and its reply together: two threads interleaving here could read each
    /// other's figures.
    /// </summary>
    private readonly Lock _lock = new();

    private SoakServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public static SoakServerProcess Start()
    {
        var self = typeof(SoakServerProcess).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run under "dotnet Plexon.Bench.dll" the host is dotnet; under "dotnet run" it is the bench's own launcher.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = host;
            start.ArgumentList.Add(self);
        }
        else
        {
            start.FileName = host;
        }
        start.ArgumentList.Add(SoakServer.Mode);
        var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the soak server");
        // Blocks until the child prints or exits. End of stream becomes an empty string, which
        // fails the prefix check below and so is reported as a failed start.
        var first = process.StandardOutput.ReadLine() ?? "";
        if (!first.StartsWith("port ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException($"the soak server did not start: {first}");
        }
        return new SoakServerProcess(process, int.Parse(first[5..], CultureInfo.InvariantCulture));
    }

    public ServerSample Sample() => Ask("sample");

    /// <summary>Figures after a full, compacting collection.</summary>
    public ServerSample SampleAfterGc() => Ask("gc");

    private ServerSample Ask(string command)
    {
        lock (_lock)
        {
            _process.StandardInput.WriteLine(command);
            _process.StandardInput.Flush();
            var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the soak server has gone");
            return new ServerSample(line);
        }
    }

    /// <summary>
    /// Takes no lock, so it can end the child while another thread is waiting in Ask; that read
    /// then meets the end of the stream and throws.
    /// </summary>
    public void Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.WriteLine("quit");
            // Closing stdin ends the child's read loop too, even if it never acts on the "quit"
            // line.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000))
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
