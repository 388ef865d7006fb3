using Sentry.Extensibility;

namespace Halyard;

/// <summary>
/// Tells the crash reporter's offline cache that the network never comes: without a DSN the reports are written
/// to the cache folder and stay there, and no send is ever tried.
/// </summary>
internal sealed class OfflineNetworkStatus : INetworkStatusListener
{
    public bool Online => false;

    public Task WaitForNetworkOnlineAsync(CancellationToken cancellationToken = default) =>
        Task.Delay(Timeout.Infinite, cancellationToken);
}
