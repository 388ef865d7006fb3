namespace Vantor;

/// <summary>
/// Reads files inside an installed Android package through the application's Java side ("isAssetExists",
/// "getAssetBytes", paths relative to the packaged-content root). Desktop builds have no implementation:
/// their packaged content is a plain folder.
/// </summary>
public interface IAndroidPackageReader
{
    bool IsAssetExists(string path);
    byte[] GetAssetBytes(string path);
}
