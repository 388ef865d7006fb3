namespace Halyard;

/// <summary>Codes of the hot update's message box.</summary>
public static class PopMsgCode
{
    /// <summary>Files still failed after every retry round; the text lists them, one per line.</summary>
    public const string ReDownload = "1000";
    /// <summary>The content server did not answer in time or answered with an error; the text is empty.</summary>
    public const string ReConnect = "1001";
}
