using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Tinderblade.Platform;

/// <summary>
/// Replaces a file in one step that survives a crash or a power cut: the new content goes to
/// "name.tmp" beside it, is pushed to the disk, and is renamed over the file. On Linux the
/// file calls go straight to the C library with the paths encoded once per file, so a save
/// during play (a checkpoint) makes nothing for the collector; elsewhere the runtime's file
/// streams do the same steps.
/// </summary>
public static partial class DurableFile
{
    /// <summary>A file written through here: its temporary name and folder, worked out once.</summary>
    public sealed class Target
    {
        internal Target(string path)
        {
            Path = path;
            Temporary = path + ".tmp";
            Directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            FileName = System.IO.Path.GetFileName(path);
            PathUtf8 = NulTerminated(path);
            TemporaryUtf8 = NulTerminated(Temporary);
        }

        public string Path { get; }
        public string Temporary { get; }
        public string Directory { get; }
        public string FileName { get; }

        /// <summary>Set once the leftovers of an interrupted earlier save have been looked for.</summary>
        public bool StraysCleared { get; set; }

        internal byte[] PathUtf8 { get; }
        internal byte[] TemporaryUtf8 { get; }

        private static byte[] NulTerminated(string s)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, bytes);
            return bytes;
        }
    }

    private static readonly ConcurrentDictionary<string, Target> Targets = new(StringComparer.Ordinal);

    /// <summary>The file at <paramref name="path"/>, as kept from its last write in this process.</summary>
    public static Target Of(string path)
    {
        if (Targets.TryGetValue(path, out var known)) return known;
        // Tests and tools write into many folders: the table is emptied rather than left to grow.
        if (Targets.Count > 256) Targets.Clear();
        return Targets.GetOrAdd(path, static p => new Target(p));
    }

    /// <summary>
    /// Writes <paramref name="content"/> to the target's temporary file, pushes it to the disk
    /// and renames it over the target. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when a step fails; the target is untouched then.
    /// </summary>
    public static void WriteAndReplace(Target target, ReadOnlySpan<byte> content)
    {
        if (!OperatingSystem.IsLinux())
        {
            using (var stream = new FileStream(target.Temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(target.Temporary, target.Path, overwrite: true);
            return;
        }

        const int WriteOnly = 0x1, Create = 0x40, Truncate = 0x200, CloseOnExec = 0x80000;
        const int ReadWriteForAll = 0x1B6; // 0666, less the umask, as the runtime creates files
        const int Interrupted = 4;
        int fd = Open(ref target.TemporaryUtf8[0], WriteOnly | Create | Truncate | CloseOnExec, ReadWriteForAll);
        if (fd < 0) throw Failure("create", target.Temporary);
        try
        {
            while (content.Length > 0)
            {
                var written = Write(fd, ref MemoryMarshal.GetReference(content), content.Length);
                if (written < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                    throw Failure("write", target.Temporary);
                }
                content = content[(int)written..];
            }
            if (Fsync(fd) != 0) throw Failure("flush to the disk", target.Temporary);
        }
        finally
        {
            Close(fd);
        }
        if (Rename(ref target.TemporaryUtf8[0], ref target.PathUtf8[0]) != 0) throw Failure("rename over the file", target.Temporary);
    }

    private static Exception Failure(string what, string path)
    {
        var errno = Marshal.GetLastPInvokeError();
        var message = $"could not {what} \"{path}\": {Marshal.GetPInvokeErrorMessage(errno)}";
        const int NoPermission = 13, NotPermitted = 1;
        return errno is NoPermission or NotPermitted ? new UnauthorizedAccessException(message) : new IOException(message, errno);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int Open(ref byte path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ref byte buffer, nint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int Rename(ref byte from, ref byte to);
}
