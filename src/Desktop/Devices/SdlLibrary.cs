using System.Runtime.InteropServices;

namespace Tinderblade.Desktop;

/// <summary>The SDL library under MonoGame's desktop window, for the few things MonoGame does not pass on.</summary>
internal static class SdlLibrary
{
    private static IntPtr handle;

    public static bool TryLoad(out IntPtr library)
    {
        if (handle != IntPtr.Zero)
        {
            library = handle;
            return true;
        }
        // The copy MonoGame has loaded already: by its own name first, then where the build puts it.
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var folders = new[]
        {
            AppContext.BaseDirectory,
            Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.RuntimeIdentifier, "native"),
        };
        library = IntPtr.Zero;
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) break;
        if (library == IntPtr.Zero)
            foreach (var folder in folders)
                foreach (var name in names)
                    if (library == IntPtr.Zero && NativeLibrary.TryLoad(Path.Combine(folder, name), out var found)) library = found;
        handle = library;
        return library != IntPtr.Zero;
    }

    public static T? Function<T>(string name) where T : Delegate =>
        TryLoad(out var library) && NativeLibrary.TryGetExport(library, name, out var f) ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
}
