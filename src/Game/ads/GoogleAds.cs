using System.Collections;
using System.Globalization;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The rewarded ad of the levels: keeps one ad of its unit loaded, shows it when the player
/// asks (the pause panel's watch-a-video button), logs every event of the network, loads a
/// fresh ad after each close and pays 100 coins for an earned reward. The network raises its
/// events on its own thread; each handler runs on the main thread, in the next frame.
/// </summary>
/// <remarks>
/// One copy serves the whole run: the first survives scene loads, and the copy a reloaded
/// level brings along destroys itself at creation, so a reward is paid once and the network is
/// not initialised again.
/// </remarks>
public sealed class GoogleAds : Behaviour
{
    /// <summary>Which unit <see cref="RequestReward"/> loads: the published one, or the fixed one.</summary>
    public bool publishing = true;

    /// <summary>The ad loading, loaded or shown now; a new one for every request.</summary>
    public IRewardedAd? rewardedAd;

    /// <summary>The unit loaded while publishing; the deployment's rewarded-video unit unless the level sets one.</summary>
    public string RewardedAdsStringAndroidPublishing = "";

    /// <summary>The unit loaded while not publishing: always the deployment's rewarded-video unit.</summary>
    public string RewardedAdsStringAndroid = "";

    /// <summary>The unit of the other phone platform (the same); nothing reads it.</summary>
    public string RewardedAdsStringIos = "";

    /// <summary>Called when a shown ad opens, after its log line.</summary>
    public Action? AdsStarted;

    /// <summary>Called when a shown ad closes, before its log line.</summary>
    public Action? AdsClosed;

    /// <summary>Called once a reward is earned, after the coin routine has started.</summary>
    public Action? AdsCompleteGiveReward;

    private IAdNetwork? network;
    private AdIdentifiers? identifiers;

    protected override void OnCreate()
    {
        if (AdSingletons.AnotherSurvivor(this))
        {
            SceneObject.DestroyNow();
            return;
        }
        SceneObject.KeepAcrossSceneLoads();
        identifiers = AdIdentifiers.Of(Engine);
        if (string.IsNullOrEmpty(RewardedAdsStringAndroidPublishing)) RewardedAdsStringAndroidPublishing = identifiers.RewardedVideoUnitId;
        RewardedAdsStringAndroid = identifiers.RewardedVideoUnitId;
        RewardedAdsStringIos = identifiers.RewardedVideoUnitId;
    }

    protected override void OnStartup()
    {
        Network.Initialize(identifiers!.ApplicationId, MainThreadRelay.Relay<AdInitializationStatus>(this, static _ => { }));
        RequestReward();
    }

    private IAdNetwork Network => network ??= AdNetworkService.Of(Engine);

    /// <summary>Creates and loads a new rewarded ad of the unit <see cref="publishing"/> selects.</summary>
    public void RequestReward()
    {
        var unit = publishing ? RewardedAdsStringAndroidPublishing : RewardedAdsStringAndroid;
        var ad = Network.CreateRewardedAd(unit);
        rewardedAd = ad;
        ad.OnAdLoaded += MainThreadRelay.Relay<EventArgs>(this, HandleRewardedAdLoaded);
        ad.OnAdFailedToLoad += MainThreadRelay.Relay<AdErrorEventArgs>(this, HandleRewardedAdFailedToLoad);
        ad.OnAdOpening += MainThreadRelay.Relay<EventArgs>(this, HandleRewardedAdOpening);
        ad.OnAdFailedToShow += MainThreadRelay.Relay<AdErrorEventArgs>(this, HandleRewardedAdFailedToShow);
        ad.OnUserEarnedReward += MainThreadRelay.Relay<Reward>(this, HandleUserEarnedReward);
        ad.OnAdClosed += MainThreadRelay.Relay<EventArgs>(this, HandleRewardedAdClosed);
        ad.LoadAd(new AdRequest.Builder().Build());
    }

    /// <summary>Shows the ad if it has loaded; otherwise asks for a new one, and the player asks again later.</summary>
    public void ShowRewadedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else RequestReward();
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) =>
        Log.Info("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdOpening event received" + sender);
        AdsStarted?.Invoke();
    }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        AdsClosed?.Invoke();
        Log.Info("HandleRewardedAdClosed event received");
        RequestReward();
    }

    /// <summary>Logs what the network reports; the reward itself is always the 100 coins of the player's vitals.</summary>
    public void HandleUserEarnedReward(object? sender, Reward reward)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        StartRoutine(HelpCour());
        AdsCompleteGiveReward?.Invoke();
    }

    /// <summary>0.3 s of game clock, then the player's 0.1 s coin routine.</summary>
    public IEnumerator HelpCour()
    {
        yield return Wait.Seconds(0.3f);
        CoinRewards.Pay(Engine, nameof(GoogleAds));
    }
}
