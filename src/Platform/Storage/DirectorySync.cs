using System.Runtime.InteropServices;

namespace Tinderblade.Platform;

/// <summary>
/// Pushes a folder's entries to the disk. A rename is only durable once the folder that holds
/// it is synced: without this a power cut just after a save can bring back the old file.
/// </summary>
public static partial class DirectorySync
{
    /// <summary>Syncs the folder; false where the platform has no such call or it failed (the rename itself stands).</summary>
    public static bool Sync(string directory)
    {
        // Windows commits a rename with the file's metadata; there is no folder handle to flush.
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            const int ReadOnly = 0;
            var fd = Open(directory, ReadOnly);
            if (fd < 0) return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
