using System.Runtime.InteropServices;

namespace Tinderblade.Desktop;

/// <summary>Which display the window is on, and putting it back there: SDL knows the displays, MonoGame does not say.</summary>
internal static class Displays
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int X, Y, W, H;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WindowDisplayIndex(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayCount();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayBounds(int display, out Rect bounds);

    /// <summary>The display holding the window's centre; 0 when it cannot be told.</summary>
    public static int Of(IntPtr window)
    {
        var index = SdlLibrary.Function<WindowDisplayIndex>("SDL_GetWindowDisplayIndex")?.Invoke(window) ?? 0;
        return Math.Max(0, index);
    }

    /// <summary>
    /// The top-left at which a window of this size sits centred on the display; null when there
    /// is no such display now (it was unplugged), so the window manager places it.
    /// </summary>
    public static (int X, int Y)? CentredOn(int display, int width, int height)
    {
        var count = SdlLibrary.Function<DisplayCount>("SDL_GetNumVideoDisplays")?.Invoke() ?? 0;
        if (display < 0 || display >= count) return null;
        var bounds = SdlLibrary.Function<DisplayBounds>("SDL_GetDisplayBounds");
        if (bounds == null || bounds(display, out var r) != 0) return null;
        return (r.X + Math.Max(0, (r.W - width) / 2), r.Y + Math.Max(0, (r.H - height) / 2));
    }
}
