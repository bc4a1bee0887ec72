namespace Tinderblade.Platform;

/// <summary>
/// The phone ad network: rewarded ads per ad unit, the one shared rewarded video, and
/// interstitials. Like the networks on phones it raises its events on a thread of its own; a
/// behaviour relays them to the main thread (<see cref="MainThreadRelay"/>) before it acts.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network for an application; <paramref name="onComplete"/> is called (on the network's thread) once it is ready.</summary>
    void Initialize(string appId, Action<AdInitializationStatus>? onComplete);

    /// <summary>A new rewarded ad for one ad unit; it loads when asked and can be shown once.</summary>
    IRewardedAd CreateRewardedAd(string unitId);

    /// <summary>The network's one rewarded video, shared by every caller.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>A new full-screen interstitial for one ad unit.</summary>
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>What the network reports when its initialisation is done.</summary>
public sealed class AdInitializationStatus(string appId, bool ready)
{
    public string AppId { get; } = appId;

    public bool Ready { get; } = ready;
}

/// <summary>The arguments of a failed load or show.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward a network reports for a watched ad: an amount and what it is.</summary>
public sealed class Reward(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;

    public string Type { get; } = type;
}

/// <summary>A rewarded ad of one ad unit: load it, ask whether it is loaded, show it once.</summary>
public interface IRewardedAd
{
    string UnitId { get; }

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<Reward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

/// <summary>The network's shared rewarded video: loaded for a unit, shown, and loaded again.</summary>
public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string unitId);

    bool IsLoaded();

    void Show();
}

/// <summary>A full-screen ad shown between scenes; no reward.</summary>
public interface IInterstitialAd
{
    string UnitId { get; }

    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}
