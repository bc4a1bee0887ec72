/*
 * Starts the program, or the piece of it concerned, with folders and files it cannot use, and
 * checks the message and exit code that come back. The paths that must exist lie in a temporary
 * folder made for each test and deleted by Dispose. The last theory touches no files and checks
 * only how the length of a headless run is worked out.
 */
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

/// <summary>Start-ups a hostile or careless command line can cause: one clear line each, never a stack trace.</summary>
public sealed class BadStartTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each row pairs a folder with a fragment its message must hold. An empty fragment is found in
    /// any text, so those rows only ask that there is a problem.
    /// </summary>
    public static TheoryData<string, string> UnusableFolders => new()
    {
        { "file", "is a file" },
        { "/dev/null", "device" },
        { "/proc/tinderblade-data", "" },
        { "file/below-a-file", "" },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_is_one_line_and_exit_code_2(string folder, string reason)
    {
        // Written for every row, because both "file" and "file/below-a-file" need a real file in
        // the way.
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        var path = folder.StartsWith('/') ? folder : Path.Combine(dir, folder);

        var problem = DataFolder.Problem(path);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem);
        var line = DataFolder.Describe(path, problem, chosen: true);
        Assert.StartsWith($"data folder \"{path}\" cannot be used: ", line);
        Assert.DoesNotContain("\n", line);

        var error = new StringWriter();
        var before = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when the check of the exit code fails.
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", path }));
        }
        finally
        {
            Console.SetError(before);
        }
        // Compares all that was written, less the line end, so a second line or a stack trace
        // would fail here.
        Assert.Equal(line, error.ToString().TrimEnd());
    }

    [Fact]
    public void A_writable_folder_is_made_and_left_empty()
    {
        var path = Path.Combine(dir, "new", "data");
        Assert.Null(DataFolder.Problem(path));
        Assert.Empty(Directory.GetFileSystemEntries(path));
    }

    [Theory]
    [InlineData("--input")]
    [InlineData("--trace")]
    public void A_folder_given_as_a_file_names_the_option(string option)
    {
        using var engine = new Engine(new EngineOptions { GameAssemblies = Tinderblade.Game.GameAssembly.All, DataDirectory = dir });
        var e = Assert.Throws<IOException>(() => FrameDriver.Create(engine, CommandLine.Parse(new[] { option, dir })));
        Assert.StartsWith($"{option} \"{dir}\" is a folder", e.Message);
    }

    [Fact]
    public void An_oversized_input_script_is_refused_before_it_is_read()
    {
        var path = Path.Combine(dir, "huge.txt");
        // Setting the length makes a file one byte over the limit without the test having to write
        // its contents.
        using (var file = File.Create(path)) file.SetLength(InputScript.MaxBytes + 1);
        var e = Assert.Throws<ContentException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains($"at most {InputScript.MaxBytes} bytes", e.Message);
    }

    /// <summary>
    /// A given frame count wins even when the script is longer (25 against 1000). Otherwise frames
    /// 0 to 1000 are 1001, plus 60 more, which gives 1061. The rows near int.MaxValue need a long,
    /// as the sum no longer fits an int.
    /// </summary>
    [Theory]
    [InlineData(null, -1, HeadlessRunner.DefaultFrames)]
    [InlineData(null, 1000, 1061)]
    [InlineData(25, 1000, 25)]
    [InlineData(null, int.MaxValue, int.MaxValue + 61L)]
    [InlineData(null, int.MaxValue - 30, int.MaxValue + 31L)]
    public void The_default_run_covers_the_whole_script(int? frames, int lastScripted, long expected) =>
        Assert.Equal(expected, HeadlessRunner.RunLength(frames, lastScripted));
}
