namespace Vantor;

// The hot update's file names, built from the platform's folder name, and its limits.
public static partial class AppConfig
{
    public const long DefaultMaxUnpackedArchiveBytes = 1L << 30;

    /// <summary>Largest total an archive may unpack to; a larger one is refused before anything is written.</summary>
    public static long MaxUnpackedArchiveBytes = DefaultMaxUnpackedArchiveBytes;

    /// <summary>The version file: the platform name followed by "-version.txt".</summary>
    public static string VersionTxtName => VResourceModule.GetBuildPlatformName() + "-version.txt";

    /// <summary>The packaged version file. The base path already ends in "/", so two slashes precede the name.</summary>
    public static string VersionTextPath => VResourceModule.AppBasePath + "/" + VersionTxtName;

    /// <summary>The file list, relative to the hot-update folder, the package and the content server.</summary>
    public static string FilelistName => StreamingBundlesFolderName + "/" + VResourceModule.GetBuildPlatformName() + "/filelist.txt";

    public static string RemoteFilelistName => StreamingBundlesFolderName + "/" + VResourceModule.GetBuildPlatformName() + "/remotefilelist.txt";
}
