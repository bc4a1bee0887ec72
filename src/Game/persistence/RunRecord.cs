namespace Tinderblade.Game;

/// <summary>
/// Where play stands, kept in "run.json" in the data folder beside the progress store: the
/// build index of the level whose checkpoint the stored position belongs to, and the last level
/// the player reached. The position keys are one for the whole game, so a level applies them
/// only when it is the level they were saved in. A missing or damaged file means "no level
/// recorded" (-1 in both).
/// </summary>
public sealed class RunRecord
{
    public const string FileName = "run.json";

    /// <summary>No level: outside the build list.</summary>
    public const int NoLevel = -1;

    /// <summary>The level the checkpoint position was saved in.</summary>
    public int checkpointLevel = NoLevel;

    /// <summary>The last level the player reached.</summary>
    public int lastLevel = NoLevel;

    /// <summary>The record in the data folder of the running engine (written like the save files).</summary>
    public static RunRecord Load() => FileManager.Load<RunRecord>(FileName);

    public void Save() => FileManager.Save(FileName, this);
}
