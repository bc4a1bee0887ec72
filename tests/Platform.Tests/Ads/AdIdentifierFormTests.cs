/*
 * Checks that deployment settings take well-formed ad identifiers and stop on malformed ones while
 * loading. Both tests build a small YAML text through File and pass it to
 * DeploymentSettings.Parse; one reads each value back by its key, the other spoils one identifier
 * at a time and expects a single error.
 */
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Ads;

public class AdIdentifierFormTests
{
    private const string App = "ca-app-pub-0000000000000000~1111111111";
    private const string Unit = "ca-app-pub-0000000000000000/2222222222";
    private const string Device = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The closing quotes set the margin, so the YAML starts at column zero. The values are quoted
    /// because YAML would drop the trailing space that one malformed row depends on.
    /// </summary>
    private static string File(string app, string unit, string device) => $"""
        placementAds:
          gameId: "1234567"
        social:
          facebook: https://www.example.com/a
          instagram: https://www.example.org/b
        adNetwork:
          applicationId: "{app}"
          rewardedVideoUnitId: "{unit}"
          testDeviceId: "{device}"
        """;

    [Fact]
    public void The_shipped_forms_are_read()
    {
        var settings = DeploymentSettings.Parse("content/deployment.yaml", File(App, Unit, Device));
        Assert.Equal(App, settings[DeploymentSettings.AdApplicationId]);
        Assert.Equal(Unit, settings[DeploymentSettings.AdRewardedVideoUnitId]);
        Assert.Equal(Device, settings[DeploymentSettings.AdTestDeviceId]);
    }

    /// <summary>
    /// Each row spoils one value: swapped separators, nine digits for ten, a missing "ca-app-",
    /// upper-case hex, 31 digits for 32, a trailing space.
    /// </summary>
    [Theory]
    [InlineData(Unit, Unit, Device, DeploymentSettings.AdApplicationId)] // a unit where the application belongs
    [InlineData(App, App, Device, DeploymentSettings.AdRewardedVideoUnitId)]
    [InlineData(App, "ca-app-pub-0000000000000000/222222222", Device, DeploymentSettings.AdRewardedVideoUnitId)]
    [InlineData("pub-0000000000000000~1111111111", Unit, Device, DeploymentSettings.AdApplicationId)]
    [InlineData(App, Unit, "0123456789ABCDEF0123456789ABCDEF", DeploymentSettings.AdTestDeviceId)]
    [InlineData(App, Unit, "0123456789abcdef0123456789abcde", DeploymentSettings.AdTestDeviceId)]
    [InlineData(App, Unit + " ", Device, DeploymentSettings.AdRewardedVideoUnitId)]
    public void A_malformed_identifier_stops_the_load_naming_the_file_and_the_key(string app, string unit, string device, string key)
    {
        var e = Assert.Throws<ContentException>(() => DeploymentSettings.Parse("content/deployment.yaml", File(app, unit, device)));
        Assert.Single(e.Errors);
        Assert.Contains("content/deployment.yaml", e.Message);
        Assert.Contains(key, e.Message);
    }
}
