/*
 * Drives the shake routine and the follower through an engine in fixed steps of 1/60 s and reads
 * positions between frames. Shaker builds a door under an offset parent; Follower builds a tagged
 * player, a decoy and the bird that trails. Both hand their engine to the calling test, which
 * disposes it. After building, a test runs one frame, then starts a shake or moves the player, and
 * steps on until the routine stops or a set number of frames has passed. Tests that compare two
 * runs build a new engine for each, so they rely on both engines drawing the same random numbers.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>The shake routine and the trailing follower.</summary>
public class ShakeAndFollowTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The parent stands at (10, 4, 0), so the door's local and world positions differ, and a shake
    /// that wrote the world position would fail the checks on LocalPosition.
    /// </summary>
    private static (Engine Engine, Camerashake Shaker) Shaker(Vector3 rest)
    {
        var engine = LevelEngine.Create();
        var parent = engine.CreateObject("Door Frame");
        parent.Transform.Position = new Vector3(10, 4, 0);
        var door = engine.CreateObject("Door", parent);
        door.Transform.LocalPosition = rest;
        return (engine, door.AddComponent<Camerashake>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_shake_of_no_length_makes_no_offset_and_ends_at_once(float duration)
    {
        var (engine, shaker) = Shaker(new Vector3(0.5f, 0.25f, 2f));
        using var _ = engine;
        engine.Frame(Dt);
        var routine = shaker.StartRoutine(shaker.Shake(duration, 1f));
        // StartRoutine runs the shake up to its first wait, so an offset made before the duration
        // is checked would already show here, with no frame run.
        Assert.Equal(new Vector3(0.5f, 0.25f, 2f), shaker.Transform.LocalPosition);
        engine.Frame(Dt);
        Assert.False(routine.IsRunning);
        Assert.Equal(new Vector3(0.5f, 0.25f, 2f), shaker.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_replaces_x_and_y_within_the_magnitude_keeps_z_and_puts_the_object_back()
    {
        // X = 3 and Y = 1 lie well outside the magnitude of 0.2, so an offset added to the rest
        // point would fail the range checks below.
        var rest = new Vector3(3f, 1f, 2f);
        var (engine, shaker) = Shaker(rest);
        using var _ = engine;
        engine.Frame(Dt);
        var routine = shaker.StartRoutine(shaker.Shake(0.5f, 0.2f));
        var seen = new HashSet<Vector3>();
        while (routine.IsRunning)
        {
            var p = shaker.Transform.LocalPosition;
            Assert.InRange(p.X, -0.2f, 0.2f); // about the parent's origin, not about the rest point
            Assert.InRange(p.Y, -0.2f, 0.2f);
            Assert.Equal(2f, p.Z);
            seen.Add(p);
            engine.Frame(Dt);
        }
        // Half a second is about 30 frames; more than 20 distinct positions means the offset is
        // drawn anew nearly every frame, not once per shake.
        Assert.True(seen.Count > 20, $"only {seen.Count} different offsets in half a second");
        Assert.Equal(rest, shaker.Transform.LocalPosition);
    }

    [Fact]
    public void Of_two_overlapping_shakes_the_later_to_end_leaves_the_object_where_it_began()
    {
        var rest = new Vector3(0f, 0f, 0f);
        var (engine, shaker) = Shaker(rest);
        using var _ = engine;
        engine.Frame(Dt);
        // The first shake lasts about 12 frames and the second, started after 3, about 36, so the
        // first ends while the second still runs.
        var first = shaker.StartRoutine(shaker.Shake(0.2f, 0.3f));
        engine.Run(3, Dt);
        // The second shake takes this displaced position as its place to return to. The first puts
        // the true rest point back when it ends, but the second goes on and has the last word.
        var shakenAtSecondStart = shaker.Transform.LocalPosition;
        Assert.NotEqual(rest, shakenAtSecondStart);
        var second = shaker.StartRoutine(shaker.Shake(0.6f, 0.3f));

        while (first.IsRunning) engine.Frame(Dt);
        Assert.True(second.IsRunning);
        while (second.IsRunning) engine.Frame(Dt);
        Assert.Equal(shakenAtSecondStart, shaker.Transform.LocalPosition);
    }

    /// <summary>
    /// Runs the same schedule once through StartShake and once through a new Shake routine for each
    /// start, then compares the positions sample by sample.
    /// </summary>
    [Fact]
    public void A_kept_shake_started_again_and_again_moves_the_object_as_a_new_shake_routine_would()
    {
        var rest = new Vector3(3f, 1f, 2f);
        // Three shakes one after the other, the second started while the first still runs.
        List<Vector3> Positions(bool kept)
        {
            var (engine, shaker) = Shaker(rest);
            using var _ = engine;
            engine.Frame(Dt);
            var seen = new List<Vector3>();
            // The first number is the count of samples taken before the start, not a frame number:
            // each start adds a sample of its own. The second shake thus begins after 4 frames,
            // while the first, about 12 frames long, still runs.
            foreach (var (at, duration) in new[] { (0, 0.2f), (5, 0.3f), (40, 0.1f), (60, 0.25f) })
            {
                while (seen.Count < at)
                {
                    engine.Frame(Dt);
                    seen.Add(shaker.Transform.LocalPosition);
                }
                if (kept) shaker.StartShake(duration, 0.2f);
                else shaker.StartRoutine(shaker.Shake(duration, 0.2f));
                seen.Add(shaker.Transform.LocalPosition);
            }
            for (int i = 0; i < 30; i++)
            {
                engine.Frame(Dt);
                seen.Add(shaker.Transform.LocalPosition);
            }
            // The 30 frames above are 0.5 s, longer than the last shake's 0.25 s, so a routine
            // still listed here would be one that never ended.
            Assert.Equal(0, engine.Routines.Count);
            return seen;
        }

        var fresh = Positions(kept: false);
        Assert.Equal(fresh, Positions(kept: true));
        // Without this, two runs in which nothing moved would also compare equal.
        Assert.Contains(fresh, p => p != rest);
    }

    [Fact]
    public void With_screen_shake_off_the_object_keeps_still_for_the_same_time_and_draws()
    {
        var rest = new Vector3(3f, 1f, 2f);
        (int Frames, float NextDraw, bool Moved) Shake(bool enabled)
        {
            var (engine, shaker) = Shaker(rest);
            using var _ = engine;
            engine.System<CameraSystem>().ScreenShake = enabled;
            engine.Frame(Dt);
            var routine = shaker.StartRoutine(shaker.Shake(0.3f, 0.2f));
            int frames = 0;
            bool moved = false;
            while (routine.IsRunning)
            {
                // Read before the frame is run, so the offset made inside StartRoutine counts too.
                moved |= shaker.Transform.LocalPosition != rest;
                engine.Frame(Dt);
                frames++;
            }
            // One draw after the shake shows how far the random sequence has advanced: had the
            // disabled shake skipped its draws, this value would differ between the two runs.
            return (frames, engine.Random.Range(0f, 1f), moved);
        }

        var on = Shake(true);
        var off = Shake(false);
        Assert.True(on.Moved);
        Assert.False(off.Moved);
        Assert.Equal(on.Frames, off.Frames);
        Assert.Equal(on.NextDraw, off.NextDraw); // the rest of the game sees the same random numbers
    }

    /// <summary>
    /// The follower first points at a decoy 50 units to the left, so a test can tell whether the
    /// object tagged Player has replaced it. The bird starts at Y = 2 to give it a height to lose
    /// as well.
    /// </summary>
    private static (Engine Engine, SceneObject Player, Target Follower) Follower(float min, float max)
    {
        var engine = LevelEngine.Create();
        var player = engine.CreateObject("Player");
        player.Tag = "Player";
        var decoy = engine.CreateObject("Decoy");
        decoy.Transform.Position = new Vector3(-50, 0, 0);
        var bird = engine.CreateObject("Bird");
        bird.Transform.Position = new Vector3(0, 2, 0);
        var target = bird.AddComponent<Target>(t => { t.MinModifier = min; t.MaxModifier = max; t.follow = decoy.Transform; });
        return (engine, player, target);
    }

    [Fact]
    public void With_equal_modifiers_it_trails_the_character_with_a_steady_lag()
    {
        var (engine, player, bird) = Follower(9f, 9f);
        using var _ = engine;
        engine.Frame(Dt);
        Assert.Same(player.Transform, bird.follow); // the level's value gives way to the character
        var gaps = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            player.Transform.Position += new Vector3(6f * Dt, 0, 0); // running right at 6 units a second
            engine.Frame(Dt);
            // The first 300 frames, 5 s, let the lag build up from the start; only the later ones
            // are measured.
            if (i >= 300) gaps.Add(player.Transform.Position.X - bird.Transform.Position.X);
        }
        // Behind by a few frames of running, never ahead, and the same from frame to frame.
        Assert.InRange(gaps[0], 6f * Dt * 3, 6f * Dt * 20);
        // The player moves 0.1 units a frame, so the range above allows a lag of 0.3 to 2 units,
        // while this line allows almost no change in it.
        Assert.True(gaps.Max() - gaps.Min() < 1e-3f, $"the lag wandered from {gaps.Min()} to {gaps.Max()}");
        Assert.Equal(0f, bird.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void With_a_range_of_modifiers_the_lag_varies_a_little_but_never_overshoots()
    {
        var (engine, player, bird) = Follower(7f, 11f);
        using var _ = engine;
        engine.Frame(Dt);
        var gaps = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            player.Transform.Position += new Vector3(6f * Dt, 0, 0);
            engine.Frame(Dt);
            if (i >= 300) gaps.Add(player.Transform.Position.X - bird.Transform.Position.X);
        }
        Assert.True(gaps.Min() > 0f);
        Assert.True(gaps.Max() - gaps.Min() > 0.01f, "no unevenness at all from the random smoothing time");

        // Standing still, it settles onto the character and stays there.
        engine.Run(300, Dt);
        Assert.Equal(player.Transform.Position.X, bird.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void Start_following_takes_effect_once_per_knockback_duration()
    {
        var (engine, _, bird) = Follower(7f, 11f);
        using var __ = engine;
        bird.knockbackDuration = 1f;
        bird.knockbackStartTime = 0.5f;
        engine.Frame(Dt);
        bird.StartFolowing(); // 1/60 s into the game: too early
        Assert.False(bird.IsFollowing);
        // These 90 frames and the one before bring the clock to about 1.517 s, just past start
        // time plus duration, 0.5 + 1 = 1.5 s.
        engine.Run(90, Dt);
        bird.StartFolowing();
        Assert.True(bird.IsFollowing);
        // A start that takes effect also stamps the current time, from which the next wait is
        // counted.
        Assert.Equal(engine.Clock.Time, bird.knockbackStartTime, 1e-4);
    }
}
