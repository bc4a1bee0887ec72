/*
 * Drives the simulated placement adverts and the full-screen advert card through a test engine,
 * one frame at a time. The service tests register a Listener component, start the service, and
 * then run frames until the awaited callback has been written down, because callbacks are
 * delivered by frames and not inside the calls that cause them. The card tests skip the service
 * and present requests directly, counting frames of fixed length to know how much of an advert has
 * passed. Each test class owns its engine and disposes it after the test.
 */
using System.Diagnostics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Services;

/// <summary>A listener that writes down every callback and the thread it came on.</summary>
public sealed class Listener : Behaviour, IPlacementAdListener
{
    public readonly List<string> calls = new();
    /// <summary>
    /// A set, so that callbacks from a single thread leave exactly one identifier however many
    /// arrive.
    /// </summary>
    public readonly HashSet<int> threads = new();

    private void Note(string call)
    {
        calls.Add(call);
        threads.Add(Environment.CurrentManagedThreadId);
    }

    public void OnPlacementReady(string placementId) => Note($"ready {placementId}");
    public void OnPlacementError(string message) => Note("error");
    public void OnPlacementStarted(string placementId) => Note($"started {placementId}");
    public void OnPlacementFinished(string placementId, ShowResult result) => Note($"finished {placementId} {result}");
}

public sealed class PlacementAdServiceTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly Engine engine = TestEngines.Create();
    private readonly SimulatedPlacementAdService ads;
    private readonly Listener listener;

    public PlacementAdServiceTests()
    {
        var services = PlatformServices.Of(engine);
        // Short times keep the tests quick: 0.1 seconds of advert is about five frames of 0.02.
        ads = new SimulatedPlacementAdService(engine, services.Adverts) { ReadyDelay = TimeSpan.FromMilliseconds(20), AdvertSeconds = 0.1f };
        services.PlacementAds = ads;
        listener = engine.CreateObject("Menu").AddComponent<Listener>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Runs frames on the test's own thread until the condition holds, testing it before each
    /// frame, so none runs if it already does. The sleep lets real time pass between frames, and
    /// the ten-second limit turns a callback that never comes into a failure instead of a hang.
    /// </summary>
    private void FramesUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException();
            engine.Frame(Dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The listener is added before Initialize so that it cannot miss the "ready video" callback
    /// awaited here. Tests that call this therefore find that entry first in the list.
    /// </summary>
    private void Ready()
    {
        ads.AddListener(listener);
        ads.Initialize("1234567", testMode: false);
        FramesUntil(() => listener.calls.Contains("ready video"));
    }

    [Fact]
    public void Callbacks_come_in_order_on_the_main_thread_between_frames()
    {
        Ready();
        ads.Show("bonus");
        FramesUntil(() => listener.calls.Any(c => c.StartsWith("finished")));
        // A second wait is needed because the placement becomes ready again only after its
        // finished callback.
        FramesUntil(() => listener.calls.Contains("ready bonus"));

        Assert.Equal(new[] { "ready video", "started bonus", "finished bonus Finished", "ready bonus" }, listener.calls);
        // The one thread allowed is the test's, which is also the thread that calls Frame.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, listener.threads);
    }

    [Fact]
    public void Ready_comes_a_moment_after_initialisation_and_not_before()
    {
        ads.AddListener(listener);
        Assert.False(ads.IsReady("video"));
        // Showing before Initialize still gives a full answer, an error and then a failed result,
        // so a caller waiting for a finish is not left hanging.
        ads.Show("video");
        FramesUntil(() => listener.calls.Count >= 2);
        Assert.Equal(new[] { "error", "finished video Failed" }, listener.calls);

        ads.Initialize("1234567", testMode: true);
        FramesUntil(() => listener.calls.Contains("ready video"));
        Assert.True(ads.IsReady("video"));
        Assert.True(ads.TestMode);
    }

    [Fact]
    public void The_player_skips_with_the_cards_button_or_a_key_and_the_result_is_skipped()
    {
        Ready();
        // At 0.02 seconds a frame, 30 seconds would take 1500 frames, so the advert cannot run out
        // during the few frames below and only the key press can close it.
        ads.AdvertSeconds = 30f;
        ads.Show();
        engine.Frame(Dt);
        var card = engine.FindObject(FullScreenAdvert.ObjectName)!;
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal("Skip", card.FindChild("Card/Skip/Label")!.GetComponent<TextLabel>()!.Text);

        // Press and release go into separate frames, and the card is expected to be gone once both
        // have been processed.
        engine.Input.QueueKey(Key.Enter, true);
        engine.Frame(Dt);
        engine.Input.QueueKey(Key.Enter, false);
        engine.Frame(Dt);
        Assert.False(card.ActiveInHierarchy);
        FramesUntil(() => listener.calls.Contains("finished video Skipped"));
    }

    [Fact]
    public void A_failing_service_reports_an_error_then_a_failed_result_and_shows_nothing()
    {
        Ready();
        ads.FailShows = true;
        ads.Show();
        // Checked before any frame runs, so the card must not appear even briefly.
        Assert.False(PlatformServices.Of(engine).Adverts.IsShowing);
        FramesUntil(() => listener.calls.Contains("finished video Failed"));
        Assert.Equal(new[] { "ready video", "error", "finished video Failed" }, listener.calls);
    }

    [Fact]
    public void Results_never_reach_a_listener_removed_or_destroyed_before_delivery()
    {
        Ready();
        var removed = engine.CreateObject("Old").AddComponent<Listener>();
        var staying = engine.CreateObject("Staying").AddComponent<Listener>();
        ads.AddListener(removed);
        ads.AddListener(staying);
        ads.Show();
        // Both listeners go after Show but before the next frame. Neither may even hear "started",
        // which shows that this callback too waits for a frame.
        listener.SceneObject.DestroyNow();
        ads.RemoveListener(removed);
        FramesUntil(() => staying.calls.Contains("finished video Finished"));

        Assert.Equal(new[] { "ready video" }, listener.calls);
        Assert.Empty(removed.calls);
        // Three were added and one was removed; the destroyed one is no longer counted although
        // nobody called RemoveListener for it.
        Assert.Equal(1, ads.ListenerCount);
    }

    [Fact]
    public void A_game_identifier_that_is_not_digits_is_refused()
    {
        var capture = engine.Log.Capture();
        ads.Initialize("game-1", testMode: false);
        Assert.False(ads.IsInitialized);
        Assert.Contains(capture.Lines(LogLevel.Error), l => l.Contains("\"game-1\""));
    }
}

public sealed class FullScreenAdvertTests : IDisposable
{
    private const float Dt = 0.02f;
    /// <summary>
    /// The empty scene "Next" exists so that the scene-load test has something to load.
    /// </summary>
    private readonly Engine engine = TestEngines.Create(new CodeSceneSource().Add("Next", (_, _) => { }));

    public void Dispose() => engine.Dispose();

    private FullScreenAdvert Adverts => PlatformServices.Of(engine).Adverts;

    [Fact]
    public void While_it_shows_the_clock_stands_still_and_the_game_sees_no_input_then_all_is_as_before()
    {
        engine.Input.BindButton("Jump", Key.Space);
        // A scale other than 1 shows that the card restores the earlier value and does not merely
        // reset it.
        engine.Clock.TimeScale = 0.5f;
        var outcomes = new List<AdvertOutcome>();
        // The 0.2 seconds last ten frames of 0.02. One frame below and eight in the loop make
        // nine, or 0.18 seconds, with no outcome yet; two more make 0.22, which leaves room for
        // rounding.
        Assert.True(Adverts.Present(new AdvertRequest { Kind = "Rewarded video", Seconds = 0.2f, Skippable = false, Completed = outcomes.Add }));
        Assert.False(Adverts.Present(new AdvertRequest { Kind = "Second" }));

        engine.Input.QueueKey(Key.Space, true);
        engine.Frame(Dt);
        // Taken after the first frame with the card up. The advert still runs to its end while
        // this clock stands still, so its countdown cannot depend on game time.
        var time = engine.Clock.Time;
        var ui = engine.GetSystem<UISystem>();
        Assert.NotNull(ui);
        Assert.NotNull(ui!.ActiveScope);
        Assert.True(engine.Input.GameInputBlocked);
        Assert.False(engine.Input.GetButton("Jump"));
        Assert.False(engine.Input.GetKey(Key.Space));
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.False(engine.FindObject(FullScreenAdvert.ObjectName)!.FindChild("Card/Skip")!.ActiveSelf);
        for (var i = 0; i < 8; i++) engine.Frame(Dt);
        Assert.Equal(time, engine.Clock.Time);
        Assert.Empty(outcomes);

        engine.Frame(Dt);
        engine.Frame(Dt);
        Assert.Equal(new[] { AdvertOutcome.Watched }, outcomes);
        Assert.Equal(0.5f, engine.Clock.TimeScale);
        // Space is still held from before: the game does not see it as held until it is let go.
        Assert.False(engine.Input.GetButton("Jump"));
        engine.Input.QueueKey(Key.Space, false);
        engine.Frame(Dt);
        // The game never saw this press, so it must not see a release either; only the fresh press
        // below counts.
        Assert.False(engine.Input.GetButtonUp("Jump"));
        engine.Input.QueueKey(Key.Space, true);
        engine.Frame(Dt);
        Assert.True(engine.Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void The_card_survives_a_scene_load_and_its_countdown_reads_whole_seconds()
    {
        Adverts.Present(new AdvertRequest { Kind = "Video", Seconds = 3f, CountdownLabel = "Reward in" });
        engine.Scenes.LoadScene("Next");
        engine.Frame(Dt);
        var countdown = engine.FindObject(FullScreenAdvert.ObjectName)!.FindChild("Card/Countdown")!.GetComponent<TextLabel>()!;
        // After one frame about 2.98 seconds remain, and after fifty more about 1.98. The label
        // reads 3 and then 2, where rounding down would give 2 and 1.
        Assert.Equal("Reward in 3", countdown.Text);
        for (var i = 0; i < 50; i++) engine.Frame(Dt);
        Assert.Equal("Reward in 2", countdown.Text);
        Assert.True(Adverts.IsShowing);
        Adverts.Skip();
        Assert.False(Adverts.IsShowing);
    }
}
