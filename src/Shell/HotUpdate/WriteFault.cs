using Vantor;

namespace Halyard;

/// <summary>
/// A write the device refused, told apart from a failure of the network: no space left, a read-only data
/// folder, no permission, or a limit on the size of a file. Fetching again cannot mend any of them, so the hot
/// update stops and names the cause at the head of its "1000" message and in the log, instead of sending the
/// player to check the network.
/// </summary>
internal sealed class WriteFault
{
    public const string NoSpace = "存储空间不足";
    public const string ReadOnly = "数据目录只读";
    public const string NoPermission = "数据目录没有写入权限";
    public const string TooLarge = "文件大小超出系统限制";
    public const string Unwritable = "数据目录无法写入";

    private WriteFault(string cause, Exception failure)
    {
        Cause = cause;
        Detail = failure.Message;
    }

    /// <summary>One of the texts above.</summary>
    public string Cause { get; }

    /// <summary>The system's own words, for the log.</summary>
    public string Detail { get; }

    /// <summary>The line of the message box: the cause and the folder it concerns.</summary>
    public string Line => Cause + ",无法写入" + VResourceModule.AppDataPath;

    /// <summary>The fault behind a failed write, or null when the failure is not the device's (a network failure, for one).</summary>
    public static WriteFault? Of(Exception? failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
            if (CauseOf(e) is { } cause) return new WriteFault(cause, e);
        return null;
    }

    /// <summary>A write that failed for a cause of the device, named as <see cref="Of"/> does, else as <see cref="Unwritable"/>.</summary>
    public static WriteFault Refused(Exception failure) => Of(failure) ?? new WriteFault(Unwritable, failure);

    private static string? CauseOf(Exception e) => e switch
    {
        UnauthorizedAccessException => NoPermission,
        // The runtime reports a write past the process's file-size limit (EFBIG) this way.
        ArgumentOutOfRangeException { ParamName: "value" } => TooLarge,
        IOException io => CauseOfCode(io.HResult),
        _ => null,
    };

    /// <summary>On Unix an I/O error carries the errno, on Windows the Win32 error in an HRESULT.</summary>
    private static string? CauseOfCode(int code)
    {
        if (OperatingSystem.IsWindows())
            return unchecked((uint)code) >> 16 == 0x8007 ? (code & 0xFFFF) switch
            {
                0x27 or 0x70 => NoSpace, // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL
                0x13 => ReadOnly, // ERROR_WRITE_PROTECT
                0xDF => TooLarge, // ERROR_FILE_TOO_LARGE
                _ => null,
            } : null;
        var quotaExceeded = OperatingSystem.IsMacOS() ? 69 : 122;
        return code switch
        {
            28 => NoSpace, // ENOSPC
            _ when code == quotaExceeded => NoSpace, // EDQUOT
            30 => ReadOnly, // EROFS
            27 => TooLarge, // EFBIG
            _ => null,
        };
    }
}
