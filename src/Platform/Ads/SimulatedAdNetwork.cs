using System.Diagnostics;

namespace Tinderblade.Platform;

/// <summary>The kinds of full-screen ad the network serves.</summary>
public enum AdFormat { RewardedAd, RewardedVideo, Interstitial }

public enum AdCallKind { Initialize, Load, Show }

/// <summary>
/// One call the game made on the network: an initialisation (with the application identifier),
/// a load (unit identifier and request) or a show.
/// </summary>
public readonly record struct AdNetworkCall(AdCallKind Kind, string Id, AdFormat? Format = null, AdRequest? Request = null);

/// <summary>
/// The ad network on the desktop. It behaves as the phone networks do: loads complete a short
/// while after they are asked for, every event is raised on the network's own thread (one
/// thread, so each ad's events keep their order), and a shown ad covers the screen until the
/// player closes it (<see cref="Showing"/>; the window draws it as a test advertisement).
/// Loads and shows can be made to fail, for tests and from the debug settings.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork, IDisposable
{
    public const string NoFillMessage = "No fill: the test network is set to fail loads";
    public const string ShowFailedMessage = "The test network is set to fail shows";
    public const string NotLoadedMessage = "The ad has not finished loading";
    public const string AlreadyShowingMessage = "Another ad is already on the screen";

    private readonly object gate = new();
    private readonly PriorityQueue<Action, (long Due, long Sequence)> queue = new();
    private readonly List<AdNetworkCall> calls = new();
    private readonly Queue<Exception> faults = new();
    private long sequence;
    private int faultCount;
    private bool busy;
    private bool stopping;
    private bool held;
    private Thread? worker;
    private long loadDelayTicks = TimeSpan.FromSeconds(0.5).Ticks;
    private volatile bool failLoads;
    private volatile bool failShows;
    private volatile AdPresentation? showing;
    private SimulatedRewardBasedVideo? rewardBasedVideo;

    /// <summary>How long a load takes before its loaded (or failed) event.</summary>
    public TimeSpan LoadDelay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref loadDelayTicks));
        set => Interlocked.Exchange(ref loadDelayTicks, Math.Max(0, value.Ticks));
    }

    /// <summary>
    /// While set, the network raises nothing and completes no load, as a stalled connection
    /// would; what is due is raised once it is cleared. Lets a test look between a request and
    /// its answer however slow the machine is.
    /// </summary>
    public bool HoldEvents
    {
        get { lock (gate) return held; }
        set
        {
            lock (gate)
            {
                held = value;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Every load from now on fails with <see cref="NoFillMessage"/>.</summary>
    public bool FailLoads { get => failLoads; set => failLoads = value; }

    /// <summary>Every show from now on fails; the ad is used up, as a real one is.</summary>
    public bool FailShows { get => failShows; set => failShows = value; }

    /// <summary>The reward the network's rewarded units are set up to report.</summary>
    public double RewardAmount { get; init; } = 10;

    public string RewardType { get; init; } = "coins";

    /// <summary>How long a rewarded video plays before it has been watched to the end.</summary>
    public TimeSpan VideoLength { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Puts a shown ad on the screen (the window's test advertisement) and reports back through
    /// the presentation what the player does; false when the screen is taken. Without one the
    /// ad is only in <see cref="Showing"/>, for a test to watch or close.
    /// </summary>
    public Func<AdPresentation, bool>? Presenter { get; set; }

    /// <summary>The ad covering the screen, or null.</summary>
    public AdPresentation? Showing => showing;

    /// <summary>The calls made so far, oldest first.</summary>
    public IReadOnlyList<AdNetworkCall> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    public void Initialize(string appId, Action<AdInitializationStatus>? onComplete)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        Record(new AdNetworkCall(AdCallKind.Initialize, appId));
        if (onComplete != null) Schedule(LoadDelay, () => onComplete(new AdInitializationStatus(appId, ready: true)));
    }

    public IRewardedAd CreateRewardedAd(string unitId) => new SimulatedRewardedAd(this, unitId);

    public IRewardBasedVideoAd RewardBasedVideo
    {
        get
        {
            lock (gate) return rewardBasedVideo ??= new SimulatedRewardBasedVideo(this);
        }
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitial(this, unitId);

    /// <summary>
    /// Waits until every event asked for so far (loads still under way included) has been
    /// raised and its handlers have returned. False if that took longer than <paramref name="timeout"/>.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + ToStopwatchTicks(timeout);
        lock (gate)
        {
            while (queue.Count > 0 || busy)
            {
                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(gate, FromStopwatchTicks(left));
            }
            return true;
        }
    }

    /// <summary>An exception a subscriber threw on the network's thread, oldest first; null when there is none.</summary>
    public Exception? TakeFault()
    {
        if (Volatile.Read(ref faultCount) == 0) return null; // the usual frame: no lock
        lock (faults)
        {
            if (faults.Count == 0) return null;
            Interlocked.Decrement(ref faultCount);
            return faults.Dequeue();
        }
    }

    public void Dispose()
    {
        Thread? thread;
        lock (gate)
        {
            stopping = true;
            queue.Clear();
            thread = worker;
            Monitor.PulseAll(gate);
        }
        if (thread != null && thread != Thread.CurrentThread) thread.Join(TimeSpan.FromSeconds(5));
    }

    internal void Record(AdNetworkCall call)
    {
        lock (calls) calls.Add(call);
    }

    /// <summary>Runs <paramref name="action"/> on the network's thread after <paramref name="delay"/>.</summary>
    internal void Schedule(TimeSpan delay, Action action)
    {
        lock (gate)
        {
            if (stopping) return;
            queue.Enqueue(action, (Stopwatch.GetTimestamp() + ToStopwatchTicks(delay), sequence++));
            if (worker == null)
            {
                worker = new Thread(RunEvents) { IsBackground = true, Name = "Ad network events" };
                worker.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Puts an ad on the screen unless another one is there.</summary>
    internal bool TryPresent(AdPresentation presentation)
    {
        lock (gate)
        {
            if (showing != null) return false;
            showing = presentation;
            return true;
        }
    }

    internal void EndPresentation(AdPresentation presentation)
    {
        lock (gate)
            if (showing == presentation) showing = null;
    }

    private void RunEvents()
    {
        while (true)
        {
            Action action;
            lock (gate)
            {
                while (true)
                {
                    if (stopping) return;
                    if (held) Monitor.Wait(gate);
                    else if (queue.TryPeek(out var next, out var key))
                    {
                        var wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            queue.Dequeue();
                            action = next;
                            busy = true;
                            break;
                        }
                        Monitor.Wait(gate, FromStopwatchTicks(wait));
                    }
                    else Monitor.Wait(gate);
                }
            }
            try { action(); }
            catch (Exception e)
            {
                // A faulty subscriber must not take the network down with it; the engine logs it.
                lock (faults)
                {
                    faults.Enqueue(e);
                    Interlocked.Increment(ref faultCount);
                }
            }
            finally
            {
                lock (gate)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private static long ToStopwatchTicks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    private static TimeSpan FromStopwatchTicks(long ticks) =>
        TimeSpan.FromTicks(Math.Max(1, (long)(ticks * (double)TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
}
