/*
 * Checks that DurableFile replaces a file as a whole through a temporary file, and that a write
 * which cannot start leaves the old content in place. Each test works in its own temporary folder.
 */
using System.Text;

namespace Tinderblade.Platform.Tests.Storage;

public sealed class DurableFileTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("run.json")]
    [InlineData("données de partie ✦.json")]
    public void Each_write_replaces_the_whole_file_and_leaves_no_temporary_file(string name)
    {
        var path = dir.File(name);
        File.WriteAllText(path, "the file as it was before any save, longer than any save below");
        var target = DurableFile.Of(path);
        // Asking twice for the same path must give the same target object, not just an equal one.
        Assert.Same(target, DurableFile.Of(path));

        // Longer, then shorter, then empty: nothing of an earlier write may show through.
        foreach (var content in new[] { "{\"checkpointLevel\":12,\"lastLevel\":12}", "{\"a\":1}", "" })
        {
            // A longer temporary file left by a write cut short: it is written over, not into.
            File.WriteAllText(target.Temporary, "a temporary file from a save that never finished");
            DurableFile.WriteAndReplace(target, Encoding.UTF8.GetBytes(content));
            Assert.Equal(content, File.ReadAllText(path));
            Assert.False(File.Exists(target.Temporary));
        }
        // Listing the whole folder also catches leftovers under a name other than the expected
        // temporary one.
        Assert.Equal([name], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_make_its_temporary_file_fails_and_leaves_the_file_as_it_was()
    {
        var path = dir.File("data.json");
        File.WriteAllText(path, "kept");
        var target = DurableFile.Of(path);
        // A folder sitting at the temporary file's path makes creating that file fail without any
        // change to permissions.
        Directory.CreateDirectory(target.Temporary);

        var failure = Assert.ThrowsAny<IOException>(() => DurableFile.WriteAndReplace(target, "new"u8));
        Assert.Contains(target.Temporary, failure.Message);
        Assert.Equal("kept", File.ReadAllText(path));
    }
}
