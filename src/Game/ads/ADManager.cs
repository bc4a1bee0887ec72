using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A small second door to the ad network: initialises it with its own application identifier
/// and loads and shows the shared rewarded video when its controls ask. It listens to no event
/// and pays nothing; a video it shows is reported to the mediation helper, which pays.
/// </summary>
public sealed class ADManager : Behaviour
{
    /// <summary>The deployment's application identifier, set by the code.</summary>
    public string AppID = "";

    /// <summary>The deployment's rewarded-video unit identifier, set by the code.</summary>
    public string VideoID = "";

    /// <summary>Not used by the operations.</summary>
    public IInterstitialAd? interstitial;

    /// <summary>The shared rewarded video, once <see cref="RequestRewardBasedVideo"/> has taken it.</summary>
    public IRewardBasedVideoAd? videoAd;

    private IAdNetwork? network;

    protected override void OnCreate()
    {
        var identifiers = AdIdentifiers.Of(Engine);
        AppID = identifiers.ApplicationId;
        VideoID = identifiers.RewardedVideoUnitId;
    }

    protected override void OnStartup() => Network.Initialize(AppID, null);

    private IAdNetwork Network => network ??= AdNetworkService.Of(Engine);

    public void RequestRewardBasedVideo()
    {
        videoAd = Network.RewardBasedVideo;
        videoAd.LoadAd(new AdRequest.Builder().Build(), VideoID);
    }

    public void LoadVideoAd() => videoAd?.LoadAd(new AdRequest.Builder().Build(), VideoID);

    /// <summary>Shows the video if it has loaded; otherwise loads it and shows nothing now.</summary>
    public void ShowVideoAd()
    {
        if (videoAd == null) return;
        if (videoAd.IsLoaded()) videoAd.Show();
        else videoAd.LoadAd(new AdRequest.Builder().Build(), VideoID);
    }
}
