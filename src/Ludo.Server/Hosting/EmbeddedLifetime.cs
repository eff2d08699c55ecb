using Microsoft.Extensions.Hosting;

namespace Ludo.Server.Hosting;

/// <summary>
/// The service never listens for Ctrl+C or stop signals itself: the program around it does (the desktop closes
/// its window, the standalone command stops the server), and the service stops when that program stops it.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
