/*
 * Checks when short-lived effects remove themselves: after a lifetime in game time, or when their
 * animation reports its end. Each test creates an effect in an otherwise bare engine and counts
 * frames of 0.02 s.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Flow;

public sealed class EffectLifetimeTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own engine and its own data
    /// directory.
    /// </summary>
    private readonly Engine engine = new(new EngineOptions
    {
        GameAssemblies = GameAssembly.All,
        DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
        Log = new DebugLog(),
    });

    public void Dispose() => engine.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(Dt);
    }

    [Fact]
    public void Timed_effect_goes_two_game_seconds_after_its_start_up_and_waits_while_paused()
    {
        Frames(3); // the effect appears some time into the level
        var effect = engine.CreateObject("Dust");
        effect.AddComponent<DestroyThisAfter>();

        // The lifetime counts from this frame: 99 more make 1.98 s, and the hundredth, run after
        // the pause, completes the 2 s.
        Frames(1); // start-up
        Frames(99); // 1.98 s later
        Assert.True(effect.IsAlive());

        engine.Clock.TimeScale = 0f;
        Frames(200);
        Assert.True(effect.IsAlive());

        engine.Clock.TimeScale = 1f;
        Frames(1);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void Lifetime_from_the_level_replaces_the_default()
    {
        var effect = engine.CreateObject("Spark");
        effect.AddComponent<DestroyThisAfter>(d => d.lifetime = 0.1f);
        // The first frame is start-up, so five frames are only 0.08 s of life; the sixth reaches
        // 0.1 s.
        Frames(5);
        Assert.True(effect.IsAlive());
        Frames(1);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void Animated_effect_goes_at_the_end_of_the_frame_its_last_event_fires()
    {
        var effect = engine.CreateObject("Slash");
        effect.AddComponent<ParticleController>();
        Frames(1);

        // Animation events reach behaviours by operation name, as messages do.
        Assert.Equal(1, effect.SendMessage("FinishAnim"));
        Assert.True(effect.IsAlive());
        Frames(1);
        Assert.False(effect.IsAlive());
    }
}
