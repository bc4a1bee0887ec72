using System.Runtime.InteropServices;

namespace Tinderblade.Desktop;

/// <summary>
/// The size the window really has on the screen. Asked for full screen, SDL takes the display's
/// size as the window's at once; whether the window manager grants it is another matter (a bare
/// X server has none, and the window stays as it was). On X11 the server is asked directly;
/// elsewhere SDL's word is all there is, and null means "take the window's reported size".
/// </summary>
internal static class RealWindowSize
{
    private const int SubsystemX11 = 2;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetWindowWMInfo(IntPtr window, IntPtr info);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);

    private static bool unavailable;

    public static (int Width, int Height)? Of(IntPtr sdlWindow)
    {
        if (unavailable || !OperatingSystem.IsLinux()) return null;
        var getInfo = SdlLibrary.Function<GetWindowWMInfo>("SDL_GetWindowWMInfo");
        if (getInfo == null)
        {
            unavailable = true;
            return null;
        }
        // SDL_SysWMinfo: version (3 bytes, padded to 4), subsystem (int), then for X11 the
        // display pointer and the window id. The version must be filled in before the call.
        var info = Marshal.AllocHGlobal(256);
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            for (int i = 0; i < 256; i += 4) Marshal.WriteInt32(info, i, 0);
            Marshal.WriteByte(info, 0, 2);
            Marshal.WriteByte(info, 1, 0);
            Marshal.WriteByte(info, 2, 0);
            if (getInfo(sdlWindow, info) == 0 || Marshal.ReadInt32(info, 4) != SubsystemX11) return null;
            var display = Marshal.ReadIntPtr(info, 8);
            var window = Marshal.ReadIntPtr(info, 16);
            // XWindowAttributes starts with x, y, width, height as ints.
            if (XGetWindowAttributes(display, window, attributes) == 0) return null;
            return (Marshal.ReadInt32(attributes, 8), Marshal.ReadInt32(attributes, 12));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true; // not an X11 desktop: nothing more to learn
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(info);
            Marshal.FreeHGlobal(attributes);
        }
    }
}
