using System.Text;

namespace Tinderblade.Platform;

/// <summary>
/// One fault in a content file: where it is (file, line, object path, field) and what is wrong,
/// so the person editing the level can go straight to it.
/// </summary>
public sealed record ContentError(string File, int Line, string? ObjectPath, string? Field, string Problem)
{
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        if (ObjectPath != null) sb.Append("object \"").Append(ObjectPath).Append('"');
        if (Field != null) sb.Append(ObjectPath != null ? ", " : "").Append("field ").Append(Field);
        if (ObjectPath != null || Field != null) sb.Append(": ");
        sb.Append(Problem);
        return sb.ToString();
    }
}

/// <summary>
/// Content that cannot be loaded. Carries every fault found in the file, not just the first, so a
/// level builder fixes them in one go; nothing of the content it describes is ever run.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors))
    {
        if (errors.Count == 0) throw new ArgumentException("a content exception needs at least one error", nameof(errors));
        Errors = errors;
    }

    public ContentException(ContentError error) : this(new[] { error })
    {
    }

    public IReadOnlyList<ContentError> Errors { get; }

    private const int Shown = 20;

    private static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 1) return errors[0].ToString();
        var lines = errors.Take(Shown).Select(e => "  " + e);
        var more = errors.Count > Shown ? $"\n  ... and {errors.Count - Shown} more" : "";
        return $"{errors.Count} errors:\n" + string.Join("\n", lines) + more;
    }
}
