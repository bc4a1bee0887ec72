using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Replaces a file in one step: the new content goes to a temporary file beside the target,
/// is flushed to the disk, and is then renamed over the target. A crash or a full disk leaves
/// either the old file or the new one, never a truncated mix.
/// </summary>
internal static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        // Same directory, so the rename stays on one file system and is atomic.
        var target = DurableFile.Of(path);
        try
        {
            if (!Directory.Exists(target.Directory)) Directory.CreateDirectory(target.Directory);
            // Leftovers come from a save cut short in an earlier run: looked for at the first save of each file.
            if (!target.StraysCleared)
            {
                RemoveStrays(target.Directory, target.FileName);
                target.StraysCleared = true;
            }
            DurableFile.WriteAndReplace(target, content);
        }
        catch
        {
            TryDelete(target.Temporary);
            throw;
        }
        // The rename lives in the folder; until the folder is on the disk a power cut can undo it.
        DirectorySync.Sync(target.Directory);
    }

    /// <summary>Temporary files an interrupted save of this file left behind ("name.tmp", "name.tmp.*").</summary>
    private static void RemoveStrays(string directory, string fileName)
    {
        foreach (var stray in Directory.EnumerateFiles(directory, fileName + ".tmp*"))
            if (FileKind.Of(stray) == FileKind.Kind.Regular) TryDelete(stray);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write already failed; a stray temporary file is harmless and overwritten next time.
        }
    }
}
