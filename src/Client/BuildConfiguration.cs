namespace Halyard.Client;

public static class BuildConfiguration
{
#if DEBUG
    public const bool IsDebug = true;
#else
    public const bool IsDebug = false;
#endif
}
