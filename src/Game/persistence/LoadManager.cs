using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Keeps one <see cref="Data"/> record in the binary file "737472696e67.dat": loads it before
/// the first frame and saves it when S goes down. The first manager of a run survives scene
/// loads; later ones remove their own objects.
/// </summary>
public sealed class LoadManager : Behaviour
{
    public static LoadManager? instance { get => Singleton<LoadManager>.Value; set => Singleton<LoadManager>.Value = value; }

    public Data? data = new();

    private readonly string dataFile = "737472696e67.dat";

    /// <summary>Where the record lives: the persistent-data directory, then "/", then the file name.</summary>
    public string DataPath => Engine.DataDirectory + "/" + dataFile;

    protected override void OnCreate()
    {
        // A manager left over from an engine that is no longer running counts as empty.
        if (!instance.IsLive())
        {
            SceneObject.KeepAcrossSceneLoads();
            instance = this;
        }
        else if (instance != this)
        {
            SceneObject.Destroy();
        }
    }

    protected override void OnStartup() => Load();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.S)) Save();
    }

    /// <summary>Replaces <see cref="data"/> with the saved record; without a readable one it stays as it was.</summary>
    public void Load()
    {
        var path = DataPath;
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.Missing) return;
        try
        {
            if (kind != FileKind.Kind.Regular) throw new InvalidDataException($"the path is {FileKind.Describe(kind)}");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            data = DataRecordReader.Read(stream);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"LoadManager: could not load \"{path}\": {ex.Message}; the record in memory is unchanged");
        }
    }

    /// <summary>Writes <see cref="data"/> to the file, replacing the previous one in a single step.</summary>
    public void Save()
    {
        var path = DataPath;
        if (data is null)
        {
            Log.Warning($"LoadManager: there is no record to save; \"{path}\" was not written");
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, DataRecordWriter.ToBytes(data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LoadManager: could not save \"{path}\": {ex.Message}; the previous file is unchanged");
        }
    }
}
