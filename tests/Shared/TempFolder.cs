namespace Tinderblade.Tests;

/// <summary>
/// A fresh folder for one test under the system temp folder, removed with everything in it on
/// dispose. Compiled into every test project (tests/Shared), so saves, stores, content fixtures
/// and engines' data folders all land in one place.
/// </summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>Where every test's folders go.</summary>
    public static string Root => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tinderblade-tests");

    /// <summary>A path for a folder that does not exist yet: an engine's data folder, made when first written.</summary>
    public static string NewPath() => System.IO.Path.Combine(Root, Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = NewPath();

    /// <summary>A path inside the folder ("saves/data.json"); nothing is created.</summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a text file inside the folder, making its folders; returns its path.</summary>
    public string Write(string relative, string text)
    {
        var path = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public string WriteBytes(string relative, byte[] bytes)
    {
        var path = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere (a store being killed by its test); the temp folder is cleared by the system.
        }
    }
}
