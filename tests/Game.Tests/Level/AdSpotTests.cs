/*
 * Sends the character into the ad_spot sign twice, once with video loads failing and once with a
 * short video ready, and checks the sign, the advert state and the coin total. Each test first
 * touches the helper's Instance, runs frames, waits for the simulated network to go idle and runs
 * another frame, so that the outcome of the load is in before the character arrives. The rig is
 * declared after the network and is therefore disposed before it.
 */
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>The video-for-coins sign, touched through the real physics, with the simulated ad network.</summary>
public class AdSpotTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void With_no_video_loaded_the_sign_goes_and_grants_nothing()
    {
        using var ads = new SimulatedAdNetwork { FailLoads = true };
        using var rig = new PickupRig(store => store.SetInt("coinscore", 40), ads: ads);
        var spot = rig.Place("pickups/ad_spot", 0f);
        _ = GoogleAdmobMediationHelper.Instance; // the helper is there and asks for a video
        rig.Run(2);
        Assert.True(ads.WaitUntilIdle(Patience));
        rig.Run(1);

        // The enemy goes first, because the character's touch removes the sign for good.
        var enemy = rig.Other("Enemy", "Enemy", "Enemy");
        rig.Visit(enemy, 0f);
        Assert.False(spot.IsDestroyed);

        rig.Visit(rig.Player, 0f);
        Assert.True(spot.IsDestroyed);
        Assert.False(PlatformServices.Of(rig.Engine).Adverts.IsShowing);
        Assert.True(ads.WaitUntilIdle(Patience));
        // A hundred more frames give a late reward time to arrive; the stored 40 must still stand.
        rig.Run(100);
        Assert.Equal(40, rig.Stats!.coinscore);
        Assert.Equal(40, rig.Engine.Store.GetInt("coinscore"));
    }

    [Fact]
    public void With_a_video_loaded_the_sign_shows_it_and_the_watched_video_pays_100()
    {
        using var ads = new SimulatedAdNetwork { LoadDelay = TimeSpan.Zero, VideoLength = TimeSpan.FromSeconds(0.1) };
        using var rig = new PickupRig(store => store.SetInt("coinscore", 40), ads: ads);
        var spot = rig.Place("pickups/ad_spot", 0f);
        var helper = GoogleAdmobMediationHelper.Instance;
        rig.Run(2);
        Assert.True(ads.WaitUntilIdle(Patience));
        rig.Run(1);
        Assert.True(helper.IsRewardedVideoLoaded());

        rig.Visit(rig.Player, 0f);
        Assert.True(spot.IsDestroyed);
        var adverts = PlatformServices.Of(rig.Engine).Adverts;
        Assert.True(adverts.IsShowing);
        Assert.Equal(40, rig.Stats!.coinscore); // nothing from the sign itself
        // The cap of 100 frames stops an advert that never closes from hanging the test.
        for (int i = 0; i < 100 && adverts.IsShowing; i++) rig.Run(1);
        Assert.True(ads.WaitUntilIdle(Patience));
        // The stored 40 plus 100 makes 140; the extra frames would also show a second payment.
        rig.Run(60);
        Assert.Equal(140, rig.Stats.coinscore);
    }
}
