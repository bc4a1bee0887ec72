using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>The social buttons: open the studio's page of the network a button names.</summary>
public class SocialManager : Behaviour
{
    /// <summary>The studio's page on the first network (content/deployment.yaml).</summary>
    public static string facebook => Setting(DeploymentSettings.FacebookPage);

    public static string instagram => Setting(DeploymentSettings.InstagramPage);

    private static string Setting(string key) => PlatformServices.Of(Engine.Current).Deployment[key];

    /// <summary>A button's argument, "facebook" or "instagram" in any letter case.</summary>
    public void SocialClicked(string social)
    {
        // Invariant lower-casing: a player's culture must not turn "I" into a dotless "ı".
        switch ((social ?? "").ToLowerInvariant())
        {
            case "facebook":
                Browser.Open(facebook);
                break;
            case "instagram":
                Browser.Open(instagram);
                break;
            default:
                Log.Info("Invalid social passed");
                break;
        }
    }

    private IWebBrowser Browser => PlatformServices.Of(Engine).Browser;
}
