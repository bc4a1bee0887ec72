using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// The folder that keeps progress, save files and the log, checked before anything is written
/// there: a path that is a file, a device, read-only or on a file system that takes no files
/// is one clear line for the player, not a stack trace.
/// </summary>
public static class DataFolder
{
    /// <summary>Null when <paramref name="path"/> is (or could be made) a folder the game can write; otherwise why not.</summary>
    public static string? Problem(string path)
    {
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.Regular) return "it is a file, not a folder";
        if (kind == FileKind.Kind.Other) return $"it is {FileKind.Describe(kind)}, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            // Only a real write shows a read-only mount or a file system that refuses files; the
            // refusal comes from the write itself, so the probe is not forced onto the disk (a
            // flush that waits for the disk, 3 ms and up to 80 ms on a busy one, before the window opens).
            var probe = Path.Combine(path, $".write-check-{Environment.ProcessId}");
            using (var file = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                file.WriteByte(0);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    public static string Describe(string path, string problem, bool chosen) =>
        $"data folder \"{path}\" cannot be used: {problem}" + (chosen ? "" : " (choose another with --data-dir DIR)");
}
