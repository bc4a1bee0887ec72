using Tinderblade.Platform;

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

    /// <summary>
    /// The record in the data folder of the running engine (written like the save files). The
    /// file is this game's own and only <see cref="Save"/> writes it, so once the engine has read
    /// or written it, it answers from what it read or wrote instead of reading the file again: a
    /// checkpoint touched for the second time costs no file read. A file that could not be read
    /// is not remembered, so it is asked again (and its error logged again) next time.
    /// </summary>
    public static RunRecord Load()
    {
        if (Singleton<Known>.Value is { } known) return new RunRecord { checkpointLevel = known.checkpointLevel, lastLevel = known.lastLevel };
        if (FileManager.TryLoad<RunRecord>(FileName, out var record)) Remember(record.checkpointLevel, record.lastLevel);
        return record;
    }

    /// <summary>Whether the record holds these two levels, without making a record to look.</summary>
    public static bool Holds(int checkpointLevel, int lastLevel)
    {
        if (Singleton<Known>.Value is not { } known)
        {
            var record = Load();
            return record.checkpointLevel == checkpointLevel && record.lastLevel == lastLevel;
        }
        return known.checkpointLevel == checkpointLevel && known.lastLevel == lastLevel;
    }

    /// <summary>
    /// Records both levels, writing the file only when it does not hold them already, from a record
    /// the engine keeps for it: a checkpoint touched makes no record.
    /// </summary>
    public static void Record(int checkpointLevel, int lastLevel)
    {
        if (Holds(checkpointLevel, lastLevel)) return;
        var writing = Singleton<Known>.Value?.writing ?? new RunRecord();
        writing.checkpointLevel = checkpointLevel;
        writing.lastLevel = lastLevel;
        writing.Save();
    }

    /// <summary>Records the last level reached, keeping the checkpoint's level as the record has it.</summary>
    public static void RecordLast(int lastLevel)
    {
        var checkpoint = Singleton<Known>.Value is { } known ? known.checkpointLevel : Load().checkpointLevel;
        Record(checkpoint, lastLevel);
    }

    /// <summary>Writes the record; one that could not be written leaves the file, and what is remembered of it, as they were.</summary>
    public void Save()
    {
        if (FileManager.Save(FileName, this)) Remember(checkpointLevel, lastLevel);
        else Singleton<Known>.Value = null;
    }

    private static void Remember(int checkpointLevel, int lastLevel)
    {
        var known = Singleton<Known>.Value ?? (Singleton<Known>.Value = new Known());
        known.checkpointLevel = checkpointLevel;
        known.lastLevel = lastLevel;
    }

    /// <summary>What the running engine last read from or wrote to the file.</summary>
    private sealed class Known
    {
        public int checkpointLevel;
        public int lastLevel;
        // Only ever written from, never handed out.
        public readonly RunRecord writing = new();
    }
}
