namespace Tinderblade.Platform;

/// <summary>Where a simulated ad stands.</summary>
public enum SimulatedAdState { New, Loading, Loaded, FailedToLoad, Showing, Shown, FailedToShow }

/// <summary>
/// What the simulated ads share: a load that completes on the network's thread after the
/// network's delay (a newer load overrides one still under way), the is-loaded query, and a
/// show that puts an <see cref="AdPresentation"/> on the screen. The Raise operations raise
/// one event on the calling thread, as the network's thread does; tests call them from
/// threads of their own.
/// </summary>
public abstract class SimulatedAd
{
    private readonly object gate = new();
    private int generation;
    private volatile SimulatedAdState state;

    private protected SimulatedAd(SimulatedAdNetwork network, AdFormat format, string unitId)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
    }

    public SimulatedAdNetwork Network { get; }

    public AdFormat Format { get; }

    /// <summary>The unit identifier of the latest load (or of the creation).</summary>
    public string UnitId { get; private set; }

    public SimulatedAdState State => state;

    public bool IsLoaded() => state == SimulatedAdState.Loaded;

    public override string ToString() => $"[{Format} {UnitId}]";

    private protected void BeginLoad(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentException.ThrowIfNullOrEmpty(unitId);
        Network.Record(new AdNetworkCall(AdCallKind.Load, unitId, Format, request));
        int load;
        lock (gate)
        {
            load = ++generation;
            UnitId = unitId;
            state = SimulatedAdState.Loading;
        }
        Network.Schedule(Network.LoadDelay, () => CompleteLoad(load));
    }

    private void CompleteLoad(int load)
    {
        var fail = Network.FailLoads;
        lock (gate)
        {
            if (load != generation) return; // a newer load took over
            state = fail ? SimulatedAdState.FailedToLoad : SimulatedAdState.Loaded;
        }
        if (fail) RaiseFailedToLoad(new AdErrorEventArgs(SimulatedAdNetwork.NoFillMessage));
        else RaiseLoaded();
    }

    private protected void BeginShow()
    {
        Network.Record(new AdNetworkCall(AdCallKind.Show, UnitId, Format));
        string? refused = null;
        AdPresentation? presentation = null;
        lock (gate)
        {
            if (state != SimulatedAdState.Loaded) refused = SimulatedAdNetwork.NotLoadedMessage;
            else if (Network.FailShows)
            {
                state = SimulatedAdState.FailedToShow;
                refused = SimulatedAdNetwork.ShowFailedMessage;
            }
            else
            {
                presentation = new AdPresentation(this, Network.VideoLength);
                if (!Network.TryPresent(presentation))
                {
                    presentation = null;
                    refused = SimulatedAdNetwork.AlreadyShowingMessage;
                }
                else state = SimulatedAdState.Showing;
            }
        }
        // The presenter puts it on the screen from the caller's thread (the main thread), outside the lock.
        if (presentation != null && Network.Presenter is { } present && !present(presentation))
        {
            Network.EndPresentation(presentation);
            lock (gate) state = SimulatedAdState.Loaded;
            presentation = null;
            refused = SimulatedAdNetwork.AlreadyShowingMessage;
        }
        if (presentation != null) Network.Schedule(TimeSpan.Zero, RaiseOpened);
        else Network.Schedule(TimeSpan.Zero, () => RaiseFailedToShow(new AdErrorEventArgs(refused!)));
    }

    internal void Rewarded() => Network.Schedule(TimeSpan.Zero, () => RaiseReward(new Reward(Network.RewardAmount, Network.RewardType)));

    internal void Closed()
    {
        lock (gate)
            if (state == SimulatedAdState.Showing) state = SimulatedAdState.Shown;
        Network.Schedule(TimeSpan.Zero, RaiseClosed);
    }

    internal void LeftApplication() => Network.Schedule(TimeSpan.Zero, RaiseLeftApplication);

    public abstract void RaiseLoaded();

    public abstract void RaiseFailedToLoad(AdErrorEventArgs error);

    /// <summary>The opening event (and, for the shared video, the started one right after).</summary>
    public abstract void RaiseOpened();

    /// <summary>A refused show: a failed-to-show event where the format has one.</summary>
    public virtual void RaiseFailedToShow(AdErrorEventArgs error) { }

    public virtual void RaiseReward(Reward reward) { }

    public abstract void RaiseClosed();

    public virtual void RaiseLeftApplication() { }
}

/// <summary>
/// An ad on the screen. The viewer (the window's test advertisement, or a test) reports what
/// the player does: <see cref="WatchedToEnd"/> once a rewarded video has played through (the
/// reward event), <see cref="Close"/> when the player closes it (the closed event, with no
/// reward unless it was watched), <see cref="ClickThrough"/> for a press on the ad itself.
/// </summary>
public sealed class AdPresentation
{
    private readonly SimulatedAd ad;
    private int watched;
    private int closed;

    internal AdPresentation(SimulatedAd ad, TimeSpan length)
    {
        this.ad = ad;
        Length = length;
    }

    public AdFormat Format => ad.Format;

    public string UnitId => ad.UnitId;

    /// <summary>Whether watching to the end earns a reward.</summary>
    public bool IsRewarded => ad.Format != AdFormat.Interstitial;

    /// <summary>How long the ad plays; a rewarded one has to play this long to earn its reward.</summary>
    public TimeSpan Length { get; }

    /// <summary>Raised on the closing thread when the ad leaves the screen, however it was closed.</summary>
    public event Action<AdPresentation>? Closed;

    public bool RewardEarned => Volatile.Read(ref watched) != 0;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public void WatchedToEnd()
    {
        if (!IsRewarded || IsClosed || Interlocked.Exchange(ref watched, 1) != 0) return;
        ad.Rewarded();
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        ad.Network.EndPresentation(this);
        ad.Closed();
        Closed?.Invoke(this);
    }

    public void ClickThrough()
    {
        if (!IsClosed) ad.LeftApplication();
    }
}

public sealed class SimulatedRewardedAd : SimulatedAd, IRewardedAd
{
    internal SimulatedRewardedAd(SimulatedAdNetwork network, string unitId) : base(network, AdFormat.RewardedAd, unitId) =>
        ArgumentException.ThrowIfNullOrEmpty(unitId);

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request) => BeginLoad(request, UnitId);

    public void Show() => BeginShow();

    public override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    public override void RaiseFailedToLoad(AdErrorEventArgs error) => OnAdFailedToLoad?.Invoke(this, error);

    public override void RaiseOpened() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public override void RaiseFailedToShow(AdErrorEventArgs error) => OnAdFailedToShow?.Invoke(this, error);

    public override void RaiseReward(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);

    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

/// <summary>The network's one rewarded video: every subscriber hears every event of every view.</summary>
public sealed class SimulatedRewardBasedVideo : SimulatedAd, IRewardBasedVideoAd
{
    internal SimulatedRewardBasedVideo(SimulatedAdNetwork network) : base(network, AdFormat.RewardedVideo, "") { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string unitId) => BeginLoad(request, unitId);

    public void Show() => BeginShow();

    public override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    public override void RaiseFailedToLoad(AdErrorEventArgs error) => OnAdFailedToLoad?.Invoke(this, error);

    public override void RaiseOpened()
    {
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdStarted?.Invoke(this, EventArgs.Empty);
    }

    public override void RaiseReward(Reward reward) => OnAdRewarded?.Invoke(this, reward);

    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public override void RaiseLeftApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

public sealed class SimulatedInterstitial : SimulatedAd, IInterstitialAd
{
    internal SimulatedInterstitial(SimulatedAdNetwork network, string unitId) : base(network, AdFormat.Interstitial, unitId) =>
        ArgumentException.ThrowIfNullOrEmpty(unitId);

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request) => BeginLoad(request, UnitId);

    public void Show() => BeginShow();

    public override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    public override void RaiseFailedToLoad(AdErrorEventArgs error) => OnAdFailedToLoad?.Invoke(this, error);

    public override void RaiseOpened() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    public override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
