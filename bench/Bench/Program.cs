namespace Bench;

using BenchmarkDotNet.Running;

public static class Program
{
    public static void Main(string[] args)
    {
        // The window's frame rate is measured by a plain run, not by BenchmarkDotNet.
        if (args is ["draw", .. var rest])
        {
            Environment.ExitCode = DrawBenchmark.Run(rest);
            return;
        }
        if (args is ["world", .. var worldArgs])
        {
            Environment.ExitCode = WorldBench.Run(worldArgs);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
