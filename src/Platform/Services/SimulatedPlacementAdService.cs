namespace Tinderblade.Platform;

/// <summary>
/// The placement ad service of the desktop build. There is no ad network behind it: it
/// becomes ready a moment after initialisation (on a worker thread, as a real service would),
/// and showing a placement puts a test advertisement over the game (<see cref="FullScreenAdvert"/>)
/// that the player watches to the end (finished) or skips (skipped). Its callbacks are raised on
/// worker threads and delivered to the listeners through the engine's main-thread queue.
/// <see cref="FailShows"/> makes every show fail, for tests and for trying the error path.
/// </summary>
public sealed class SimulatedPlacementAdService : IPlacementAdService, IDisposable
{
    private readonly Engine engine;
    private readonly FullScreenAdvert adverts;
    private readonly object gate = new();
    private readonly List<IPlacementAdListener> listeners = new();
    // The listeners a delivery goes to, copied when it runs on the main thread, and the test for
    // those that are gone: made with the service, so that a callback arriving in the middle of
    // play makes no garbage there.
    private readonly List<IPlacementAdListener> delivering = new();
    private readonly Predicate<IPlacementAdListener> destroyed = static l => l is Component c && !c.IsLive();
    private readonly HashSet<string> askedFor = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private Task worker = Task.CompletedTask;
    private bool ready;
    private string? showing;

    public SimulatedPlacementAdService(Engine engine, FullScreenAdvert adverts)
    {
        this.engine = engine;
        this.adverts = adverts;
    }

    public string DefaultPlacement => "video";

    /// <summary>Real time from initialisation (and from the end of a show) to the ready callback.</summary>
    public TimeSpan ReadyDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Real seconds a test advertisement runs when watched to the end.</summary>
    public float AdvertSeconds { get; set; } = 5f;

    /// <summary>When set, every show fails at once (an error, then finished with <see cref="ShowResult.Failed"/>).</summary>
    public bool FailShows { get; set; }

    public bool IsInitialized { get; private set; }

    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>Listeners registered now (for tests and tools).</summary>
    public int ListenerCount
    {
        get { lock (gate) return listeners.Count; }
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            // A second initialisation (every level's manager asks) changes nothing.
            if (gameId != GameId) engine.Log.Warning($"The placement ad service is already initialised with game {GameId}; game {gameId} is ignored");
            return;
        }
        if (!DeploymentSettings.IsDigits(gameId ?? ""))
        {
            engine.Log.Error($"The placement ad service needs a game identifier of decimal digits, not \"{gameId}\"");
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        engine.Log.Info($"Placement ad service (simulated) initialised for game {gameId}{(testMode ? " in test mode" : "")}");
        Later(ReadyDelay, () =>
        {
            string[] placements;
            lock (gate)
            {
                ready = true;
                askedFor.Add(DefaultPlacement);
                placements = askedFor.ToArray();
            }
            foreach (var p in placements) Raise(l => l.OnPlacementReady(p));
        });
    }

    public void AddListener(IPlacementAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (gate)
        {
            if (Registered(listener)) return;
            listeners.Add(listener);
            // Room to deliver to them all, made now rather than when a callback comes in.
            if (delivering.Capacity < listeners.Count) delivering.Capacity = listeners.Count;
        }
    }

    // The same listener, by reference: the list's own search makes the type's default comparer
    // the first time it compares, which would be in the middle of play.
    private bool Registered(IPlacementAdListener listener)
    {
        for (int i = 0; i < listeners.Count; i++)
            if (ReferenceEquals(listeners[i], listener)) return true;
        return false;
    }

    public void RemoveListener(IPlacementAdListener listener)
    {
        lock (gate) listeners.Remove(listener);
    }

    public bool IsReady(string placementId)
    {
        lock (gate)
        {
            askedFor.Add(placementId);
            return ready && showing == null;
        }
    }

    public void Show() => Show(DefaultPlacement);

    public void Show(string placementId)
    {
        string? problem = null;
        lock (gate)
        {
            askedFor.Add(placementId);
            if (!IsInitialized) problem = "the placement ad service is not initialised";
            else if (!ready) problem = $"placement \"{placementId}\" is not ready";
            else if (showing != null) problem = $"placement \"{showing}\" is showing already";
            else if (FailShows) problem = $"placement \"{placementId}\" could not be shown (the simulated service is set to fail)";
            if (problem == null) showing = placementId;
        }
        if (problem != null)
        {
            Later(TimeSpan.Zero, () =>
            {
                Raise(l => l.OnPlacementError(problem));
                Raise(l => l.OnPlacementFinished(placementId, ShowResult.Failed));
            });
            return;
        }
        var shown = adverts.Present(new AdvertRequest
        {
            Kind = placementId == DefaultPlacement ? "Video" : "Rewarded video",
            Detail = $"placement \"{placementId}\", game {GameId}",
            Seconds = AdvertSeconds,
            Skippable = true,
            SkipLabel = "Skip",
            CountdownLabel = placementId == DefaultPlacement ? "Ends in" : "Reward in",
            Completed = outcome => Ended(placementId, outcome),
        });
        if (!shown)
        {
            lock (gate) showing = null;
            Later(TimeSpan.Zero, () =>
            {
                Raise(l => l.OnPlacementError("another advertisement is showing"));
                Raise(l => l.OnPlacementFinished(placementId, ShowResult.Failed));
            });
            return;
        }
        Later(TimeSpan.Zero, () => Raise(l => l.OnPlacementStarted(placementId)));
    }

    private void Ended(string placementId, AdvertOutcome outcome)
    {
        lock (gate)
        {
            showing = null;
            ready = false; // the next advertisement loads
        }
        var result = outcome == AdvertOutcome.Watched ? ShowResult.Finished : ShowResult.Skipped;
        Later(TimeSpan.Zero, () => Raise(l => l.OnPlacementFinished(placementId, result)));
        Later(ReadyDelay, () =>
        {
            lock (gate) ready = true;
            Raise(l => l.OnPlacementReady(placementId));
        });
    }

    // The service's own thread: work runs off the main thread, one item after another, so
    // the callbacks of one show keep their order.
    private void Later(TimeSpan delay, Action work)
    {
        var token = stopping.Token;
        lock (gate)
            worker = worker.ContinueWith(async _ =>
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay, token).ConfigureAwait(false);
                if (!token.IsCancellationRequested) work();
            }, token, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Called on a worker thread: the callback runs on the main thread, for the listeners
    /// registered when it is delivered; a listener that is a destroyed behaviour is dropped.
    /// </summary>
    private void Raise(Action<IPlacementAdListener> callback)
    {
        engine.Post(() =>
        {
            // Deliveries run one at a time on the main thread, each to its end, so one copy does.
            lock (gate)
            {
                listeners.RemoveAll(destroyed);
                delivering.Clear();
                delivering.AddRange(listeners);
            }
            for (int i = 0; i < delivering.Count; i++)
            {
                var l = delivering[i];
                bool stillThere;
                lock (gate) stillThere = Registered(l);
                if (stillThere) callback(l);
            }
            delivering.Clear();
        });
    }

    public void Dispose()
    {
        stopping.Cancel();
        lock (gate) listeners.Clear();
    }
}
