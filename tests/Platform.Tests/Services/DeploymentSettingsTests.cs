/*
 * Checks how deployment settings are read from YAML and how web addresses are handed to the
 * system's browser. The settings tests load the shipped file, parse a good sample held in a
 * constant, and swap single pieces of that sample to provoke load errors. The browser tests give
 * SystemWebBrowser a delegate in place of a real process start, so they can inspect what would
 * have been launched without opening anything.
 */
using System.Diagnostics;

namespace Tinderblade.Platform.Tests.Services;

public class DeploymentSettingsTests
{
    /// <summary>
    /// The rows of the error theory find their text in here, so an edit must keep those pieces
    /// intact. The game identifier has to stay on the second line, because one row expects
    /// "deployment.yaml:2" in its message.
    /// </summary>
    private const string Good = """
        placementAds:
          gameId: "1234567"
        social:
          facebook: https://www.example.com/studio
          instagram: http://example.org/studio
        adNetwork:
          applicationId: ca-app-pub-0000000000000000~1111111111
          rewardedVideoUnitId: ca-app-pub-0000000000000000/2222222222
          testDeviceId: 0123456789abcdef0123456789abcdef
        """;

    [Fact]
    public void The_shipped_file_reads_with_placeholders_on_example_domains()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", DeploymentSettings.FileName);
        var settings = DeploymentSettings.Load(path, "content/deployment.yaml");
        Assert.True(DeploymentSettings.IsDigits(settings[DeploymentSettings.PlacementGameId]));
        foreach (var key in new[] { DeploymentSettings.FacebookPage, DeploymentSettings.InstagramPage })
            Assert.Matches(@"^https?://([a-z0-9-]+\.)*example\.(com|org|net)(/|$)", settings[key]);
    }

    [Fact]
    public void Nested_mappings_give_dotted_keys()
    {
        var settings = DeploymentSettings.Parse("deployment.yaml", Good);
        Assert.Equal("1234567", settings["placementAds.gameId"]);
        Assert.Equal("http://example.org/studio", settings[DeploymentSettings.InstagramPage]);
    }

    [Theory]
    [InlineData("gameId: \"1234567\"", "gameId: \"12a4\"", "deployment.yaml:2: field placementAds.gameId: \"12a4\" is not a string of decimal digits")]
    [InlineData("gameId: \"1234567\"", "gameId: \"\"", "field placementAds.gameId: \"\" is not")]
    [InlineData("https://www.example.com/studio", "javascript:alert(1)", "field social.facebook: \"javascript:alert(1)\" is not an http or https web address")]
    [InlineData("https://www.example.com/studio", "file:///etc/passwd", "field social.facebook")]
    [InlineData("https://www.example.com/studio", "\"https://example.com/a b\"", "field social.facebook")]
    [InlineData("https://www.example.com/studio", "ftp://example.com/", "field social.facebook")]
    [InlineData("  instagram: http://example.org/studio", "  instagrm: http://example.org/studio", "field social.instagram: is missing")]
    [InlineData("  instagram: http://example.org/studio", "  instagram: http://example.org/studio\n  twitter: x", "field social.twitter: is not a deployment setting")]
    public void A_malformed_missing_or_unknown_value_is_a_load_error_naming_the_file_and_the_key(string replace, string with, string message)
    {
        // Replace returns the text unchanged when it finds nothing, so a row that no longer
        // matches the sample parses cleanly and fails here for want of an exception.
        var e = Assert.Throws<ContentException>(() => DeploymentSettings.Parse("deployment.yaml", Good.Replace(replace, with)));
        Assert.Contains(message, e.Message);
        Assert.All(((ContentException)e).Errors, x => Assert.Equal("deployment.yaml", x.File));
    }

    [Fact]
    public void A_content_folder_without_the_file_has_no_settings_and_asking_for_them_says_which_file()
    {
        using var engine = Runtime.TestEngines.Create();
        var e = Assert.Throws<InvalidOperationException>(() => PlatformServices.Of(engine).Deployment);
        Assert.Contains(DeploymentSettings.FileName, e.Message);
    }
}

public class WebBrowserTests
{
    [Theory]
    [InlineData("https://www.example.com/studio")]
    [InlineData("http://example.org/a?b=c&d=;$(id)&e=`id`")]
    public void An_http_address_goes_to_the_opener_as_its_one_argument_without_a_shell(string address)
    {
        var log = new DebugLog();
        ProcessStartInfo? started = null;
        // The delegate records the start information and reports success, which Open passes on as
        // its own result.
        var browser = new SystemWebBrowser(log, info => { started = info; return true; });
        Assert.True(browser.Open(address));
        Assert.NotNull(started);
        // On Windows only the call to the opener and its success are checked; the command and its
        // arguments below apply to the other systems.
        if (OperatingSystem.IsWindows()) return;
        Assert.False(started!.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.FileName);
        Assert.Equal(new[] { address }, started.ArgumentList);
        // The address must sit in ArgumentList alone, since Process.Start rejects start
        // information that fills both forms. As one list entry, characters such as ; and ` stay
        // plain text.
        Assert.Equal("", started.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("mailto:a@example.com")]
    [InlineData("")]
    public void Anything_but_an_http_or_https_address_is_refused_and_logged(string address)
    {
        var log = new DebugLog();
        var capture = log.Capture();
        var asked = false;
        // The assignment also yields true, so a wrongly accepted address would both set the flag
        // and make Open report success.
        var browser = new SystemWebBrowser(log, _ => asked = true);
        Assert.False(browser.Open(address));
        Assert.False(asked);
        Assert.Contains(capture.Lines(LogLevel.Warning), l => l.Contains("only http and https"));
    }
}
