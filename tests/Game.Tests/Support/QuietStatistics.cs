namespace Game.Tests.Support;

using System.Runtime.CompilerServices;
using Game.Services;

/// <summary>Statistics records of test runs go to the discard port, not to a studio server that may be running here.</summary>
internal static class QuietStatistics
{
    public const string Host = "http://127.0.0.1:9";

    [ModuleInitializer]
    internal static void Apply() => StatisticsSettings.Host = Host;
}
