using System.Runtime.InteropServices;
using Elementa.Engine;

namespace Elementa.Desktop;

/// <summary>
/// The few window calls MonoGame does not offer: the window icon from the generated PNG, and whether the
/// window is minimised. Each call falls back to doing nothing when the SDL library cannot be reached.
/// </summary>
internal static class SdlWindow
{
    const uint PixelFormatAbgr8888 = 0x16762004; // bytes R, G, B, A in memory on little-endian machines
    const uint WindowMinimized = 0x00000040;

    // One import name for all three systems; the resolver below maps it to the library MonoGame ships.
    const string Lib = "elementa-sdl2";

    [DllImport(Lib, EntryPoint = "SDL_CreateRGBSurfaceWithFormatFrom", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr CreateSurface(IntPtr pixels, int w, int h, int depth, int pitch, uint format);
    [DllImport(Lib, EntryPoint = "SDL_FreeSurface", CallingConvention = CallingConvention.Cdecl)]
    static extern void FreeSurface(IntPtr surface);
    [DllImport(Lib, EntryPoint = "SDL_SetWindowIcon", CallingConvention = CallingConvention.Cdecl)]
    static extern void SetWindowIcon(IntPtr window, IntPtr surface);
    [DllImport(Lib, EntryPoint = "SDL_GetWindowFlags", CallingConvention = CallingConvention.Cdecl)]
    static extern uint GetWindowFlags(IntPtr window);

    static SdlWindow()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlWindow).Assembly, (name, assembly, path) =>
            {
                if (name != Lib) return IntPtr.Zero;
                string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "SDL2-2.0.so.0";
                return NativeLibrary.TryLoad(file, assembly, path, out var handle) ? handle : IntPtr.Zero;
            });
        }
        catch (InvalidOperationException) { /* a resolver was set already */ }
    }

    static bool _broken;

    /// <summary>Sets the window's icon from straight (not premultiplied) RGBA pixels.</summary>
    public static bool SetIcon(IntPtr window, byte[] rgba, int width, int height, ILog? log)
    {
        if (_broken || window == IntPtr.Zero || rgba.Length < width * height * 4) return false;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            IntPtr surface = CreateSurface(pin.AddrOfPinnedObject(), width, height, 32, width * 4, PixelFormatAbgr8888);
            if (surface == IntPtr.Zero) return false;
            SetWindowIcon(window, surface); // SDL keeps its own copy
            FreeSurface(surface);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _broken = true;
            log?.Warning("Window icon not set: " + e.Message);
            return false;
        }
        finally { pin.Free(); }
    }

    /// <summary>True while the window is minimised (iconified).</summary>
    public static bool IsMinimised(IntPtr window)
    {
        if (_broken || window == IntPtr.Zero) return false;
        try
        {
            return (GetWindowFlags(window) & WindowMinimized) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _broken = true;
            return false;
        }
    }
}
