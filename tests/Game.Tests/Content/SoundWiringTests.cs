/*
 * The tests cause an action and then read the names of the clips that the silent backend recorded,
 * in the order they were played. The character and the targets come from shipped templates placed
 * in a ContentRig, while the menu test opens the real Menu scene in an engine of its own. The
 * record keeps growing, so it is cleared before each part whose sounds are to be judged alone.
 */
using Tinderblade.Platform;
using Tinderblade.Game.Tests.Enemies;

namespace Tinderblade.Game.Tests.Content;

/// <summary>The shipped templates make a sound for each action and event, the effects channel's.</summary>
public class SoundWiringTests
{
    static SilentAudioBackend Backend(ContentRig rig) => Assert.IsType<SilentAudioBackend>(rig.Engine.System<AudioSystem>().Backend);

    static List<string> Heard(ContentRig rig) => Backend(rig).Plays.Select(p => p.Clip.Name).ToList();

    /// <summary>
    /// Key events are queued and take effect when frames run: the key is held for the given frames,
    /// then released, and one more frame lets the release arrive. By default that makes three
    /// frames.
    /// </summary>
    static void Tap(ContentRig rig, Key key, int hold = 2)
    {
        rig.Engine.Input.QueueKey(key, down: true);
        rig.Run(hold);
        rig.Engine.Input.QueueKey(key, down: false);
        rig.Run(1);
    }

    [Fact]
    public void The_character_sounds_its_jump_landing_dash_and_roll()
    {
        using var rig = new ContentRig();
        rig.Ground(-30f, -2f, 30f, 0f);
        var player = rig.Character(0f, 0.5f);
        var pc = player.GetComponent<PlayerController>()!;
        rig.RunUntil(() => pc.isGrounded, what: "standing");
        rig.Run(30);
        // The character starts above the ground, so its first landing may already have sounded;
        // clearing here keeps that out of the jump's list.
        Backend(rig).Clear();

        Tap(rig, Key.Space);
        Assert.Equal(["jump"], Heard(rig));
        // The landing has no fixed time, so the test waits for the sound itself and fails if it
        // does not come.
        rig.RunUntil(() => Heard(rig).Contains("land"), what: "the landing's sound");
        rig.Run(30);

        Backend(rig).Clear();
        Tap(rig, Key.K);
        Assert.Contains("dash", Heard(rig));
        rig.Run(60);

        Backend(rig).Clear();
        Tap(rig, Key.L);
        // Other sounds may mix with the roll, but the roll's own clip must play once and not again
        // in each frame the key is held.
        Assert.Equal(1, Heard(rig).Count(n => n == "roll"));
        Assert.All(Backend(rig).Plays, p => Assert.False(p.Loop));
        Assert.Empty(rig.Log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// A null hurt sound marks a target that breaks at the first blow, as the vase does at 10
    /// damage. The others must sound the hurt first and are then struck until they fall.
    /// </summary>
    [Theory]
    [InlineData("enemies/vase", 10f, null, "vase_break")]
    [InlineData("enemies/chest", 12f, "hit", "chest_break")]
    [InlineData("enemies/ground_enemy", 12f, "enemy_hurt", "enemy_death")]
    [InlineData("enemies/boss", 12f, "boss_hurt", "boss_death")]
    public void A_blow_sounds_a_hurt_and_the_last_blow_a_break_or_death(string template, float damage, string? hurt, string death)
    {
        using var rig = new ContentRig();
        rig.Ground(-30f, -2f, 30f, 0f);
        var target = rig.Place(template, 3f, 0f);
        rig.Run(2);
        Backend(rig).Clear();

        var hit = EnemyRig.Hit(damage, 0f);
        void Strike()
        {
            // The target types are handled one by one and each gets the same blow through its own
            // Damage method. A template with a new kind of target needs its own case, or the blow
            // reaches nobody.
            foreach (var c in target.Components)
                switch (c)
                {
                    case VaseToRuine v: v.Damage(hit); break;
                    case ChestOpne ch: ch.Damage(hit); break;
                    case BasicEnemyController e: e.Damage(hit); break;
                    case BossController b: b.Damage(hit); break;
                }
            rig.Run(1);
        }

        Strike();
        if (hurt != null)
        {
            Assert.Equal([hurt], Heard(rig));
            // The loop stops at the first death sound. The limit of 20 blows keeps a target that
            // does not die from hanging the test; the next assert then fails instead.
            for (int i = 0; i < 20 && !Heard(rig).Contains(death); i++) Strike();
        }
        Assert.Equal(death, Heard(rig).Last());
        // The death sound is the last one heard and is heard once, so the final blow does not also
        // add a hurt sound after it.
        Assert.Single(Heard(rig), death);
    }

    [Fact]
    public void The_menu_ticks_when_the_focus_moves_and_clicks_when_a_button_is_pressed()
    {
        var log = new DebugLog();
        var capture = log.Capture();
        using var engine = GameEngines.Create(log);
        Assert.True(GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content"), "Menu"));
        for (int i = 0; i < 5; i++) engine.Frame(1f / 60f);
        var backend = Assert.IsType<SilentAudioBackend>(engine.System<AudioSystem>().Backend);
        // Only clips starting with "ui_" are kept, because the menu's music is recorded by the
        // same backend and would break the exact lists below.
        List<string> Heard() => backend.Plays.Select(p => p.Clip.Name).Where(n => n.StartsWith("ui_", StringComparison.Ordinal)).ToList();
        Assert.Empty(Heard()); // the menu's first focus is not a move
        void Tap(Key key)
        {
            engine.Input.QueueKey(key, down: true);
            engine.Frame(1f / 60f);
            engine.Input.QueueKey(key, down: false);
            engine.Frame(1f / 60f);
        }

        Tap(Key.Down);
        Assert.Equal(["ui_focus"], Heard());
        Tap(Key.Up);
        // Moving back up ticks again. The record was not cleared in between, so the list holds
        // both ticks.
        Assert.Equal(["ui_focus", "ui_focus"], Heard());
        backend.Clear();
        Tap(Key.Enter); // Play: the loading panel opens over the menu
        // The press gives the click alone: the focus passing to the loading panel must not add a
        // tick.
        Assert.Equal(["ui_click"], Heard());
        Assert.Empty(capture.Lines(LogLevel.Error));
    }
}
