using Microsoft.Extensions.Hosting;

namespace Server.Web;

/// <summary>Leaves Ctrl+C and SIGTERM to the program, which stops the rooms and the web endpoints together.</summary>
internal sealed class ProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
