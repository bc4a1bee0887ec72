using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A spot that offers a video for coins. Sits on the spot's trigger child; the character touching
/// it asks the mediation helper to show its rewarded video (the helper pays when the video is
/// watched) and the whole spot goes, whether or not a video was ready.
/// </summary>
public class ShowADGetCoin : Behaviour
{
    private bool taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken || other.SceneObject.Tag != "Player") return;
        taken = true;
        GoogleAdmobMediationHelper.Instance.DiplayRewardVideo();
        (SceneObject.Parent ?? SceneObject).Destroy();
    }
}
