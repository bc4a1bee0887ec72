using System.Runtime.InteropServices;

namespace Tinderblade.Desktop;

/// <summary>
/// The left mouse button as the window system reports it, press by press. MonoGame only lets us
/// poll the mouse once per update, and a click shorter than the time between two polls is never
/// seen; SDL, under MonoGame's desktop window, hands each button event to a watcher as it is
/// pumped, on the main thread, so every press and release arrives and in order.
/// </summary>
internal sealed class SdlMouseButtons : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const uint TouchMouseId = uint.MaxValue; // mouse events SDL makes up from touches

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFunction(IntPtr filter, IntPtr userdata);

    private readonly Action<bool, int, int> onButton;
    private readonly EventFilter filter; // kept alive for as long as SDL holds its pointer
    private readonly IntPtr filterPointer;
    private readonly WatchFunction delWatch;
    private bool disposed;

    private SdlMouseButtons(Action<bool, int, int> onButton, WatchFunction addWatch, WatchFunction delWatch)
    {
        this.onButton = onButton;
        this.delWatch = delWatch;
        filter = OnEvent;
        filterPointer = Marshal.GetFunctionPointerForDelegate(filter);
        addWatch(filterPointer, IntPtr.Zero);
    }

    /// <summary>
    /// Watches SDL's events and calls <paramref name="onButton"/>(down, x, y) with window
    /// coordinates for each left-button change; null when SDL's library cannot be found (the
    /// caller then polls).
    /// </summary>
    public static SdlMouseButtons? TryStart(Action<bool, int, int> onButton)
    {
        if (!SdlLibrary.TryLoad(out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
            || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var del))
            return null;
        return new SdlMouseButtons(onButton,
            Marshal.GetDelegateForFunctionPointer<WatchFunction>(add),
            Marshal.GetDelegateForFunctionPointer<WatchFunction>(del));
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state,
    // clicks, padding (1 byte each), x, y (4 bytes each).
    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            var type = (uint)Marshal.ReadInt32(e, 0);
            if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
            if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId || Marshal.ReadByte(e, 16) != LeftButton) return 1;
            onButton(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
        }
        catch (Exception)
        {
            // An exception must never unwind into SDL; a lost click is the lesser harm.
        }
        return 1;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        delWatch(filterPointer, IntPtr.Zero);
    }
}
