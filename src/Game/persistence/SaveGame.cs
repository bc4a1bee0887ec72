using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>The player's name, experience and position, kept in "data.json".</summary>
public sealed class SaveGame
{
    public string PlayerName = "Player";
    public int XP = 0;
    public Vector3 PlayerPosition = Vector3.Zero;

    private static readonly string _gameDataFileName = "data.json";
    private static SaveGame? _instance { get => Singleton<SaveGame>.Value; set => Singleton<SaveGame>.Value = value; }

    /// <summary>The record, read from its file on first use.</summary>
    public static SaveGame Instance
    {
        get
        {
            if (_instance is null) Load();
            return _instance!;
        }
    }

    /// <summary>Drops the loaded record, as a new run starts without one.</summary>
    internal static void Forget() => _instance = null;

    public static void Load() => _instance = FileManager.Load<SaveGame>(_gameDataFileName);

    public static void Save()
    {
        if (_instance is null)
        {
            SaveFileHost.Log.Warning($"SaveGame.Save: nothing is loaded yet, so \"{_gameDataFileName}\" was not written");
            return;
        }
        FileManager.Save(_gameDataFileName, _instance);
    }
}
