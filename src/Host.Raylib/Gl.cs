using System.Reflection;
using System.Runtime.InteropServices;

namespace Halyard.Host.Raylib;

/// <summary>
/// The few OpenGL 1.1 calls raylib does not wrap: stencil state for image masks, copying the screen for shaders
/// that read what lies behind them, and indexed drawing with 32-bit indices (rlgl's takes 16-bit ones). They run
/// on the GL context raylib made current.
/// </summary>
internal static partial class Gl
{
    private const string Library = "opengl";
    public const uint Texture2D = 0x0DE1;
    public const uint StencilTest = 0x0B90;
    public const uint StencilBufferBit = 0x0400;
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    public const uint Keep = 0x1E00;
    public const uint Replace = 0x1E01;
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;

    /// <summary>
    /// Runs before the first call into this class, so the resolver is in place when an import is
    /// bound. An assembly can register just one resolver; a second attempt throws.
    /// </summary>
    static Gl() => NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands other library names back to the runtime's normal search.
        if (name != Library) return IntPtr.Zero;
        var candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : new[] { "libGL.so.1", "libGL.so" };
        // The first name that loads wins, so on Linux the versioned library is tried before the
        // plain one.
        foreach (var candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [LibraryImport(Library, EntryPoint = "glEnable")] public static partial void Enable(uint capability);
    [LibraryImport(Library, EntryPoint = "glDisable")] public static partial void Disable(uint capability);
    [LibraryImport(Library, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Library, EntryPoint = "glStencilOp")] public static partial void StencilOp(uint fail, uint depthFail, uint pass);
    [LibraryImport(Library, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Library, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int value);
    [LibraryImport(Library, EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport(Library, EntryPoint = "glBindTexture")] public static partial void BindTexture(uint target, uint texture);
    /// <summary>Indexed triangles from the bound vertex array; <paramref name="offset"/> is a byte offset into its element buffer.</summary>
    [LibraryImport(Library, EntryPoint = "glDrawElements")] public static partial void DrawElements(uint mode, int count, uint type, nint offset);
    /// <summary>
    /// Writes into storage the bound texture already has, so the copied area must fit inside it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
