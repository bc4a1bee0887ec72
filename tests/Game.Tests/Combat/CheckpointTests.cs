/*
 * Checks where the character stands when a level opens, after a checkpoint touch or a direct Save.
 * Two things persist in the data directory: the PlayerX, PlayerY and PlayerZ keys in the store,
 * and a RunRecord file naming the level they belong to. Most tests save in one CombatRig, dispose
 * of it and open a second on the same directory, as a restarted game would. The Watcher object's
 * FirstLook then tells whether the position was restored before the first physics step or only
 * later.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Combat;

/// <summary>The checkpoint position: stored at a touch, restored before the first frame, in its own level only.</summary>
public class CheckpointTests
{
    // A wide checkpoint post in the arena, from x = 2 to 6: its centre is far from where the character enters it.
    private static void CheckpointPost(Engine engine, string scene, List<SceneObject> roots)
    {
        // The cave gets neither the post nor the Watcher, so FirstLook can only be used in the
        // arena.
        if (scene != "arena") return;
        var post = new SceneObject("Checkpoint") { Tag = "CheckPoint" };
        post.Transform.Position = new Vector3(4f, 1f, 0f);
        // Centred on x = 4 and 4 wide, it spans 4 - 2 = 2 to 4 + 2 = 6. As a trigger it reports
        // the touch without blocking the character.
        post.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(4f, 2f); c.IsTrigger = true; });
        roots.Add(post);
        roots.Add(new SceneObject("Watcher"));
        roots[^1].AddComponent<FirstLook>();
    }

    /// <summary>
    /// Passing the data directory of an earlier rig is what lets a test see the earlier run's
    /// saves.
    /// </summary>
    private static CombatRig Rig(string? dataDirectory = null, string scene = "arena") =>
        new(dataDirectory, scene, extra: CheckpointPost);

    private static string RunFile(CombatRig rig) => Path.Combine(rig.DataDirectory, RunRecord.FileName);

    [Fact]
    public void Touching_a_checkpoint_stores_where_the_character_is_not_where_the_checkpoint_is()
    {
        using var rig = Rig();
        // Standing at the start for a while must store nothing, so the key awaited below can only
        // come from the touch.
        rig.Run(10);
        Assert.False(rig.Store.HasKey("PlayerX"));
        rig.PC.RightButtonDown();
        rig.RunUntil(() => rig.Store.HasKey("PlayerX"), what: "the checkpoint touch");
        var at = rig.Position;
        rig.PC.RightButtonUp();

        // Entered at the post's left edge (x = 2) with the body's right side.
        Assert.InRange(rig.Store.GetFloat("PlayerX"), 1.5f, 2.1f);
        Assert.InRange(at.X - rig.Store.GetFloat("PlayerX"), 0f, 0.2f); // at most a frame's run behind
        Assert.Equal(at.Y, rig.Store.GetFloat("PlayerY"), 2);
        Assert.Equal(0f, rig.Store.GetFloat("PlayerZ"));
        Assert.True(rig.NoticeAnim.GetTrigger("GameSaved"));
        // The arena is level 0 and the cave level 1, as the record in the two-level test shows.
        Assert.Equal(new RunRecord { checkpointLevel = 0, lastLevel = 0 }, RunRecord.Load(), RecordComparer.Instance);
    }

    [Fact]
    public void The_stored_position_is_in_place_before_the_levels_first_frame_and_after_a_death_in_the_same_level()
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        // The braces matter: the first rig is disposed of before the second one opens the same
        // directory.
        using (var first = Rig(dataDirectory))
        {
            first.Run(1);
            first.Player.Transform.Position = new Vector3(8f, 0.02f, 0f);
            first.PC.Save();
        }
        using var rig = Rig(dataDirectory);
        rig.Run(1);
        var look = rig.Engine.FindObject("Watcher")!.GetComponent<FirstLook>()!;
        // Compared exactly, because nothing may have moved the character before the first physics
        // step. After a frame of simulation only x is checked, and with a tolerance.
        Assert.Equal(new Vector3(8f, 0.02f, 0f), look.AtFirstPhysicsStep);
        Assert.Equal(8f, look.AtFirstFrame!.Value.X, 3);

        rig.PS.DecreaseHealth(1000f);
        rig.RunUntil(() => rig.Engine.FindObject("Player") != null, what: "the level reloading"); // 2.5 s on
        // The reload has built new objects, so the rig's references, and the Watcher below, have
        // to be looked up again.
        rig.Bind();
        look = rig.Engine.FindObject("Watcher")!.GetComponent<FirstLook>()!;
        rig.Run(1);
        Assert.Equal(new Vector3(8f, 0.02f, 0f), look.AtFirstPhysicsStep);
    }

    [Fact]
    public void Another_level_starts_at_its_own_start_and_leaves_the_stored_position_alone()
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        using (var first = Rig(dataDirectory))
        {
            first.Run(1);
            first.Player.Transform.Position = new Vector3(8f, 3f, 0f);
            first.PC.Save();
        }
        using var cave = Rig(dataDirectory, "cave");
        cave.Run(1);
        // The cave's own start is x = 20; the stored 8 belongs to the arena and must not be used
        // here.
        Assert.Equal(20f, cave.Position.X, 2);
        Assert.Equal((8f, 3f), (cave.Store.GetFloat("PlayerX"), cave.Store.GetFloat("PlayerY")));
        // Opening the cave changes lastLevel to 1 but keeps checkpointLevel at 0, which is why
        // going back to the arena below still restores x = 8.
        Assert.Equal(new RunRecord { checkpointLevel = 0, lastLevel = 1 }, RunRecord.Load(), RecordComparer.Instance);

        using var back = cave.NextRun("arena");
        back.Run(1);
        Assert.Equal(8f, back.Position.X, 2);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("folder")]
    public void Without_a_readable_record_of_the_level_the_character_starts_at_the_levels_start(string what)
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        using (var first = Rig(dataDirectory))
        {
            first.Run(1);
            first.Player.Transform.Position = new Vector3(8f, 3f, 0f);
            first.PC.Save();
            var file = RunFile(first);
            // Deleting comes first in all three cases: it is the whole of "missing", and it frees
            // the path so that "folder" can put a directory where the file was. "damaged" writes
            // JSON that breaks off before a value.
            File.Delete(file);
            if (what == "damaged") File.WriteAllText(file, "{\"checkpointLevel\": 0, \"lastLevel\":");
            if (what == "folder") Directory.CreateDirectory(file);
        }
        using var rig = Rig(dataDirectory);
        rig.Run(1);
        Assert.Equal(0f, rig.Position.X, 2);
        // The stored position is still there, so it was the unreadable record that kept it from
        // being used.
        Assert.True(rig.Store.HasKey("PlayerX"));
        // An absent file is left out of this check; a damaged or unreadable one has to be reported
        // as an error naming the file.
        if (what != "missing") Assert.Contains(rig.Log.Lines(LogLevel.Error), l => l.Contains(RunRecord.FileName));
    }

    [Fact]
    public void A_stored_x_without_y_or_z_places_the_character_at_zero_height()
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        using (var first = Rig(dataDirectory))
        {
            first.Run(1);
            // Saving first creates a valid run record for this level; without it the lone PlayerX
            // would be ignored and the test would prove nothing about missing keys.
            first.PC.Save();
            first.Store.DeleteKey("PlayerY");
            first.Store.DeleteKey("PlayerZ");
            first.Store.SetFloat("PlayerX", 5f);
        }
        using var rig = Rig(dataDirectory);
        rig.Run(1);
        var look = rig.Engine.FindObject("Watcher")!.GetComponent<FirstLook>()!;
        Assert.Equal(new Vector3(5f, 0f, 0f), look.AtFirstPhysicsStep);
    }

    [Fact]
    public void After_deleting_everything_the_level_starts_at_its_own_start()
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        using (var first = Rig(dataDirectory))
        {
            first.Run(1);
            first.Player.Transform.Position = new Vector3(8f, 3f, 0f);
            first.PC.Save();
            first.PC.DeleteSaveData();
        }
        using var rig = Rig(dataDirectory);
        rig.Run(1);
        // Back at the arena's start, x = 0, and not at the 8 saved just before the deletion.
        Assert.Equal(0f, rig.Position.X, 2);
    }

    /// <summary>
    /// Compares records by their two level numbers. Both records must be non-null, since Equals
    /// reads their fields directly.
    /// </summary>
    private sealed class RecordComparer : IEqualityComparer<RunRecord>
    {
        public static readonly RecordComparer Instance = new();

        public bool Equals(RunRecord? a, RunRecord? b) => a!.checkpointLevel == b!.checkpointLevel && a.lastLevel == b.lastLevel;

        public int GetHashCode(RunRecord r) => HashCode.Combine(r.checkpointLevel, r.lastLevel);
    }
}

/// <summary>Where the character stands the first time this object's physics step and frame run.</summary>
internal sealed class FirstLook : Behaviour
{
    /// <summary>
    /// Null until the first physics step has run, so a test must run the rig before reading it.
    /// </summary>
    public Vector3? AtFirstPhysicsStep;
    public Vector3? AtFirstFrame;

    /// <summary>
    /// The assignment happens only while the field is null, so later steps neither overwrite the
    /// first position nor search for the player again. The player must exist at that first step.
    /// </summary>
    protected override void OnPhysicsStep() => AtFirstPhysicsStep ??= FindObject("Player")!.Transform.Position;

    protected override void OnFrame() => AtFirstFrame ??= FindObject("Player")!.Transform.Position;
}
