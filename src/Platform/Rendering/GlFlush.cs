using System.Runtime.InteropServices;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Hands the commands issued so far to the driver without waiting for them. A software renderer only
/// starts filling pixels when its commands are flushed, so flushing part-way through the 3D pass lets its
/// raster threads draw the first part of the scene while the rest is still being issued.
/// </summary>
internal static class GlFlush
{
    static readonly unsafe delegate* unmanaged<void> _flush = Load();

    static unsafe delegate* unmanaged<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] :
            OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glFlush", out IntPtr fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }

    /// <summary>True when the driver's flush could be found.</summary>
    public static unsafe bool Available => _flush != null;

    public static unsafe void Flush()
    {
        if (_flush != null) _flush();
    }
}
