using Halyard.Host;
namespace Vantor;

/// <summary>Process-wide instance made on first access with the default constructor. Main thread only.</summary>
public abstract class VSingleton<T> where T : class, new()
{
    private static T? _instance;

    static VSingleton() => ProcessState.Register(() => _instance = null);

    public static T Instance => _instance ??= new T();
}
