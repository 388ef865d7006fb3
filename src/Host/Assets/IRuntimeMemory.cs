namespace Halyard.Host.Assets;

/// <summary>An asset that can tell how many bytes it keeps in memory, for memory dumps.</summary>
public interface IRuntimeMemory
{
    long RuntimeMemorySize { get; }
}
