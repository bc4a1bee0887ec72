using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The ad network's identifiers of this build, from the deployment settings: the application,
/// the rewarded-video unit (the interstitials use it too) and the device that development
/// builds name in their requests so that it is served test ads.
/// </summary>
public sealed record AdIdentifiers(string ApplicationId, string RewardedVideoUnitId, string TestDeviceId)
{
    public static AdIdentifiers Of(Engine engine)
    {
        var deployment = PlatformServices.Of(engine).Deployment;
        return new AdIdentifiers(
            deployment[DeploymentSettings.AdApplicationId],
            deployment[DeploymentSettings.AdRewardedVideoUnitId],
            deployment[DeploymentSettings.AdTestDeviceId]);
    }
}
