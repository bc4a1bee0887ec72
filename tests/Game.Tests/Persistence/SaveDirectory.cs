using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

/// <summary>A fresh persistent-data directory and a captured debug log for one test.</summary>
public sealed class SaveDirectory : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N"));
    public DebugLog Log { get; } = new();
    public LogCapture Captured { get; }

    public SaveDirectory()
    {
        Directory.CreateDirectory(Path);
        Captured = Log.Capture();
        SaveFileHost.Use(Path, Log);
    }

    public string File(string name) => System.IO.Path.Join(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
