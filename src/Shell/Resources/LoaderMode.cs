namespace Halyard;

/// <summary>How a resource loader works: over several frames, or at once inside its Load call.</summary>
public enum LoaderMode
{
    Async = 0,
    Sync = 1,
}

/// <summary>The one-argument init arguments [mode], shared so that cache hits allocate nothing for them.</summary>
internal static class LoaderModeArgs
{
    private static readonly object?[] AsyncArgs = [LoaderMode.Async];
    private static readonly object?[] SyncArgs = [LoaderMode.Sync];

    public static object?[] Of(LoaderMode mode) => mode == LoaderMode.Sync ? SyncArgs : AsyncArgs;
}

/// <summary>Completion callback of every resource loader.</summary>
public delegate void LoaderDelgate(bool isOk, object? resultObject);

/// <summary>What scripts and waits poll on anything that completes later.</summary>
public interface IAsyncObject
{
    object? AsyncResult { get; }
    bool IsCompleted { get; }
    bool IsError { get; }
    string? AsyncMessage { get; }
    bool IsSuccess { get; }
}
