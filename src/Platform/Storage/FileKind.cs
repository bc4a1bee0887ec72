using System.Runtime.InteropServices;

namespace Tinderblade.Platform;

/// <summary>
/// What sits at a path before the game opens it. Opening a named pipe for reading waits for a
/// writer that never comes, and a folder or device is no save file, so readers of the data
/// folder ask first and treat anything but a regular file as damaged.
/// </summary>
public static partial class FileKind
{
    public enum Kind { Missing, Regular, Directory, Other }

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        if (OperatingSystem.IsLinux() && TryLinuxMode(path, out var mode))
            return (mode & TypeMask) == RegularType ? Kind.Regular : Kind.Other;
        // Elsewhere the file system is asked what it can tell: devices show as such on Windows.
        var attributes = File.GetAttributes(path);
        return (attributes & FileAttributes.Device) != 0 ? Kind.Other : Kind.Regular;
    }

    /// <summary>A short phrase for messages: "a folder", "a named pipe or device".</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "a folder",
        Kind.Other => "not a regular file (a named pipe, socket or device)",
        Kind.Missing => "missing",
        _ => "a regular file",
    };

    private const int TypeMask = 0xF000, RegularType = 0x8000;

    // statx has one layout on every Linux architecture, unlike stat; the mode is at byte 28.
    private static bool TryLinuxMode(string path, out int mode)
    {
        mode = 0;
        try
        {
            Span<byte> buffer = stackalloc byte[256];
            const int AtFdCwd = -100, StatxType = 0x1;
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0) return false;
            mode = BitConverter.ToUInt16(buffer[28..30]);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
