using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zentarra.Desktop.Rendering;

/// <summary>
/// Makes a one-channel texture read as white with that channel as alpha, so glyph coverage
/// needs one byte per pixel instead of the grey-plus-alpha pair the library would use. The
/// library does not expose the call, so it is taken from the OpenGL loader inside the library
/// (or the system's OpenGL library); without it, callers keep the two-channel form.
/// </summary>
internal static unsafe class TextureSwizzle
{
    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static bool _resolved;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;

    /// <summary>Whether the current graphics context can swizzle (an OpenGL 3.3 or newer context with the calls found).</summary>
    public static bool CanReadRedAsAlpha()
    {
        if (Environment.GetEnvironmentVariable("ZENTARRA_GLYPH_ALPHA") is "off" or "0") return false;
        var version = Rlgl.GetVersion();
        if (version is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        Resolve();
        return _texParameteri is not null && _bindTexture is not null;
    }

    /// <summary>Sets texture <paramref name="id"/> to sample as (1, 1, 1, red).</summary>
    /// <returns>False when the calls are not available.</returns>
    public static bool ReadRedAsAlpha(uint id)
    {
        if (!CanReadRedAsAlpha()) return false;
        _bindTexture(Texture2D, id);
        _texParameteri(Texture2D, SwizzleR, One);
        _texParameteri(Texture2D, SwizzleG, One);
        _texParameteri(Texture2D, SwizzleB, One);
        _texParameteri(Texture2D, SwizzleA, Red);
        // The library binds what it draws with; leave nothing bound, as its own loaders do.
        _bindTexture(Texture2D, 0);
        return true;
    }

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        // The library's loader keeps the context's entry points in exported variables.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out nint texParamSlot)
            && NativeLibrary.TryGetExport(raylib, "glad_glBindTexture", out nint bindSlot))
        {
            nint texParam = *(nint*)texParamSlot, bind = *(nint*)bindSlot;
            if (texParam != 0 && bind != 0)
            {
                _texParameteri = (delegate* unmanaged<uint, uint, int, void>)texParam;
                _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                return;
            }
        }
        // Both calls are OpenGL 1.1, exported by the system library and dispatched to the current context.
        string? system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "libGL.so.1" : null;
        if (system is not null && NativeLibrary.TryLoad(system, out nint gl)
            && NativeLibrary.TryGetExport(gl, "glTexParameteri", out nint tp)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out nint bt))
        {
            _texParameteri = (delegate* unmanaged<uint, uint, int, void>)tp;
            _bindTexture = (delegate* unmanaged<uint, uint, void>)bt;
        }
    }
}
