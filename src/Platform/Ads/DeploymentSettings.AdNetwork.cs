using System.Text.RegularExpressions;

namespace Tinderblade.Platform;

// The ad network's identifiers, in the forms the network documents.
public sealed partial class DeploymentSettings
{
    /// <summary>The application: the network's prefix, the publisher's account number, a tilde and ten digits.</summary>
    public const string AdApplicationId = "adNetwork.applicationId";

    /// <summary>The rewarded-video unit (the interstitials use it too): prefix, account number, a slash and ten digits.</summary>
    public const string AdRewardedVideoUnitId = "adNetwork.rewardedVideoUnitId";

    /// <summary>The device development builds name in their requests: 32 lower-case hexadecimal digits.</summary>
    public const string AdTestDeviceId = "adNetwork.testDeviceId";

    public static bool IsAdApplicationId(string s) => AdApplicationForm().IsMatch(s);

    public static bool IsAdUnitId(string s) => AdUnitForm().IsMatch(s);

    public static bool IsAdTestDeviceId(string s) => AdTestDeviceForm().IsMatch(s);

    [GeneratedRegex(@"\Aca-app-pub-[0-9]{16}~[0-9]{10}\z")]
    private static partial Regex AdApplicationForm();

    [GeneratedRegex(@"\Aca-app-pub-[0-9]{16}/[0-9]{10}\z")]
    private static partial Regex AdUnitForm();

    [GeneratedRegex(@"\A[0-9a-f]{32}\z")]
    private static partial Regex AdTestDeviceForm();
}
