using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A line of text that says which ads have loaded: the levels' rewarded ad, the shared
/// rewarded video and the helper's interstitial, so that a player (or a tester) knows when a
/// press will show something. The text changes only when a state does.
/// </summary>
public sealed class AdNetworkStatus : Behaviour
{
    public TextLabel? text;

    private GoogleAds? ads;
    private GoogleAdmobMediationHelper? helper;
    private readonly string[] lines = new string[8];
    private int shown = -1;

    protected override void OnStartup()
    {
        foreach (var found in Engine.FindComponents<GoogleAds>(includeInactive: true))
            if (found.IsLive()) ads = found;
        helper = GoogleAdmobMediationHelper.Instance;
        for (var i = 0; i < lines.Length; i++)
            lines[i] = $"Rewarded ad: {State(i, 1)}   Shared video: {State(i, 2)}   Interstitial: {State(i, 4)}";
    }

    private static string State(int code, int bit) => (code & bit) != 0 ? "ready" : "not ready";

    protected override void OnFrame()
    {
        if (text == null) return;
        var code = 0;
        if (ads.IsLive() && ads.rewardedAd is { } ad && ad.IsLoaded()) code |= 1;
        if (helper.IsLive())
        {
            if (helper.IsRewardedVideoLoaded()) code |= 2;
            if (helper.IsIntestellarLoaded()) code |= 4;
        }
        if (code == shown) return;
        shown = code;
        text.Text = lines[code];
    }
}
