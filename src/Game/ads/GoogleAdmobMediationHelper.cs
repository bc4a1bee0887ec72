using System.Collections;
using System.Globalization;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The game's long-lived access point to the ad network for the shared rewarded video and the
/// interstitials: found or made on first use (<see cref="Instance"/>), it survives scene loads,
/// initialises the network in published builds, logs every rewarded-video event, keeps one
/// video and one interstitial loaded, loads the next after every display request, and pays 100
/// coins for a rewarded view. The network's events reach the handlers on the main thread.
/// </summary>
/// <remarks>
/// One helper serves the run: a second one placed in a (reloaded) scene destroys itself at
/// creation, so a rewarded view pays once and the network is not set up again.
/// </remarks>
public class GoogleAdmobMediationHelper : Behaviour
{
    public const string ObjectName = "Ads";

    protected static GoogleAdmobMediationHelper? instance
    {
        get => Singleton<GoogleAdmobMediationHelper>.Value;
        set => Singleton<GoogleAdmobMediationHelper>.Value = value;
    }

    /// <summary>No operation sets or reads it.</summary>
    public object? bannerView;

    /// <summary>The interstitial loading, loaded or shown now; replaced by every <see cref="RequestInterstitial"/>.</summary>
    public IInterstitialAd? interstitial;

    /// <summary>The network's shared rewarded video, taken at start-up.</summary>
    public IRewardBasedVideoAd? rewardBasedVideo;

    /// <summary>True in published builds: initialise the network and send plain requests; false: requests name the test device.</summary>
    public bool publishingApp;

    // Identifiers the level data may fill in; the operations use the deployment's.
    public string testRewardId = "";
    public string testIntestellarId = "";
    public string testGameAppId = "";
    public string rewardId = "";
    public string intestellarId = "";
    public string gameAppId = "";

    private IAdNetwork? network;
    private AdIdentifiers? identifiers;

    /// <summary>The helper of the run: the one already found, else the first in the loaded scenes, else a new object "Ads".</summary>
    public static GoogleAdmobMediationHelper Instance
    {
        get
        {
            if (instance.IsLive()) return instance;
            var engine = Engine.Current;
            instance = null;
            foreach (var found in engine.FindComponents<GoogleAdmobMediationHelper>(includeInactive: true))
                if (found.IsLive())
                {
                    instance = found;
                    break;
                }
            // Its creation hook runs at once; its start-up only before the next frame.
            instance ??= engine.CreateObject(ObjectName).AddComponent<GoogleAdmobMediationHelper>();
            return instance;
        }
    }

    protected override void OnCreate()
    {
        if (AdSingletons.AnotherSurvivor(this))
        {
            SceneObject.DestroyNow();
            return;
        }
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnStartup()
    {
        if (publishingApp) Network.Initialize(Identifiers.ApplicationId, null);
        var video = Network.RewardBasedVideo;
        rewardBasedVideo = video;
        video.OnAdLoaded += MainThreadRelay.Relay<EventArgs>(this, HandleRewardBasedVideoLoaded);
        video.OnAdFailedToLoad += MainThreadRelay.Relay<AdErrorEventArgs>(this, HandleRewardBasedVideoFailedToLoad);
        video.OnAdOpening += MainThreadRelay.Relay<EventArgs>(this, HandleRewardBasedVideoOpened);
        video.OnAdStarted += MainThreadRelay.Relay<EventArgs>(this, HandleRewardBasedVideoStarted);
        video.OnAdRewarded += MainThreadRelay.Relay<Reward>(this, HandleRewardBasedVideoRewarded);
        video.OnAdClosed += MainThreadRelay.Relay<EventArgs>(this, HandleRewardBasedVideoClosed);
        video.OnAdLeavingApplication += MainThreadRelay.Relay<EventArgs>(this, HandleRewardBasedVideoLeftApplication);
        RequestRewardBasedVideo();
        RequestInterstitial();
    }

    private IAdNetwork Network => network ??= AdNetworkService.Of(Engine);

    private AdIdentifiers Identifiers => identifiers ??= AdIdentifiers.Of(Engine);

    private AdRequest CreateAdRequest()
    {
        var builder = new AdRequest.Builder();
        if (!publishingApp) builder.AddTestDevice(Identifiers.TestDeviceId);
        return builder.Build();
    }

    /// <summary>Loads the shared rewarded video (nothing before start-up has taken it from the network).</summary>
    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(CreateAdRequest(), Identifiers.RewardedVideoUnitId);

    /// <summary>A new interstitial, for the rewarded-video unit as the published game has it.</summary>
    public void RequestInterstitial()
    {
        interstitial = Network.CreateInterstitial(Identifiers.RewardedVideoUnitId);
        interstitial.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows the rewarded video if it has loaded, then loads the next in any case.</summary>
    public void DiplayRewardVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
        RequestRewardBasedVideo();
    }

    /// <summary>Shows the interstitial if it has loaded, then replaces it in any case.</summary>
    public void LoadIntestellarAds()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        RequestInterstitial();
    }

    public bool IsRewardedVideoLoaded() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    public bool IsIntestellarLoaded() => interstitial != null && interstitial.IsLoaded();

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdErrorEventArgs args) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoStarted event received");

    /// <summary>No reload here: the display request already started one.</summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoClosed event received");

    /// <summary>Logs what the network reports; the reward itself is always the 100 coins of the player's vitals.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        Log.Info("Video Ad is Completed");
        StartRoutine(HelpCour());
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log.Info("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>0.5 s of game clock, then the player's 0.1 s coin routine.</summary>
    public IEnumerator HelpCour()
    {
        yield return Wait.Seconds(0.5f);
        CoinRewards.Pay(Engine, nameof(GoogleAdmobMediationHelper));
    }
}
