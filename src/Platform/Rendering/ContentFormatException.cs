namespace Tinderblade.Platform;

/// <summary>
/// A content file that cannot be used as it is: names the file and, where known, the line, so
/// whoever edits the content can go straight to the fault.
/// </summary>
public sealed class ContentFormatException : Exception
{
    public ContentFormatException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>1-based line of the fault, 0 when the whole file is at fault.</summary>
    public int Line { get; }

    public string Problem { get; }
}
