using System.Runtime.InteropServices;

namespace Elementa.Desktop;

/// <summary>
/// Hands the C heap's free memory back to the system. The C library keeps what is freed inside its heap for the
/// next allocation: after a scene change the graphics driver has freed the old scene's textures and the scratch
/// memory of its shader builds, tens of megabytes that would otherwise stay in the working set for the rest of the
/// run. Only the GNU C library (Linux) has the call; elsewhere, or when it is missing, this does nothing.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim", CallingConvention = CallingConvention.Cdecl)]
    static extern int MallocTrim(nuint pad);

    static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives back what can be given back; false when nothing was, or the call is not there.</summary>
    public static bool Trim()
    {
        if (_unavailable) return false;
        try { return MallocTrim(0) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _unavailable = true;
            return false;
        }
    }
}
