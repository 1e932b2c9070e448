using System.Runtime.InteropServices;

namespace Elementa.Desktop;

/// <summary>
/// Reads the pointer straight from SDL. MonoGame's Mouse.GetState() keeps an old position while a button is
/// held under some X servers (it reads the global mouse state); SDL_GetMouseState stays right. Falls back to
/// MonoGame's mouse when the SDL library cannot be called.
/// </summary>
internal static class SdlMouse
{
    [DllImport("SDL2-2.0.so.0", EntryPoint = "SDL_GetMouseState", CallingConvention = CallingConvention.Cdecl)]
    static extern uint SDL_GetMouseState_Linux(out int x, out int y);

    [DllImport("SDL2.dll", EntryPoint = "SDL_GetMouseState", CallingConvention = CallingConvention.Cdecl)]
    static extern uint SDL_GetMouseState_Windows(out int x, out int y);

    [DllImport("libSDL2-2.0.0.dylib", EntryPoint = "SDL_GetMouseState", CallingConvention = CallingConvention.Cdecl)]
    static extern uint SDL_GetMouseState_Mac(out int x, out int y);

    static bool _broken;

    /// <summary>Window-relative pointer position and the button mask (bit 0 left, 1 middle, 2 right).</summary>
    public static bool TryGet(out int x, out int y, out uint buttons)
    {
        x = y = 0; buttons = 0;
        if (_broken) return false;
        try
        {
            if (OperatingSystem.IsWindows()) buttons = SDL_GetMouseState_Windows(out x, out y);
            else if (OperatingSystem.IsMacOS()) buttons = SDL_GetMouseState_Mac(out x, out y);
            else buttons = SDL_GetMouseState_Linux(out x, out y);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _broken = true;
            return false;
        }
    }
}
