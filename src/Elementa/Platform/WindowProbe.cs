using System.Runtime.InteropServices;

namespace Elementa.Desktop;

/// <summary>
/// Asks the X server for the window's real size. SDL reports the desktop's size as soon as full screen is
/// requested, but without a window manager nobody carries the request out and the window keeps its old size;
/// drawing for the reported size would then show only a corner of the picture. Answers false where there is
/// no X11 window (Windows, macOS, Wayland) or the libraries cannot be called: the reported size is right there.
/// </summary>
internal static class WindowProbe
{
    const int SysWmX11 = 2;

    [DllImport("SDL2-2.0.so.0", EntryPoint = "SDL_GetWindowWMInfo", CallingConvention = CallingConvention.Cdecl)]
    static extern int SDL_GetWindowWMInfo(IntPtr window, IntPtr info);

    [DllImport("libX11.so.6", EntryPoint = "XGetGeometry", CallingConvention = CallingConvention.Cdecl)]
    static extern int XGetGeometry(IntPtr display, UIntPtr drawable, out UIntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    static bool _broken;

    /// <summary>The window's size as the X server has it.</summary>
    public static bool TryGetRealSize(IntPtr sdlWindow, out int width, out int height)
    {
        width = height = 0;
        if (_broken || sdlWindow == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        // SDL_SysWMinfo: version (3 bytes), subsystem (int at 4), then the union; for X11 the display pointer
        // and the window id. 256 bytes cover the union's padding on every SDL 2 release.
        IntPtr info = Marshal.AllocHGlobal(256);
        try
        {
            for (int i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
            Marshal.WriteByte(info, 0, 2); // SDL_VERSION major; minor and patch 0 are accepted by every 2.x
            if (SDL_GetWindowWMInfo(sdlWindow, info) == 0) return false;
            if (Marshal.ReadInt32(info, 4) != SysWmX11) return false;
            IntPtr display = Marshal.ReadIntPtr(info, 8);
            var window = (nuint)(nint)Marshal.ReadIntPtr(info, 8 + IntPtr.Size);
            if (display == IntPtr.Zero || window == UIntPtr.Zero) return false;
            if (XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0) return false;
            width = (int)w;
            height = (int)h;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _broken = true;
            return false;
        }
        finally
        {
            Marshal.FreeHGlobal(info);
        }
    }
}
