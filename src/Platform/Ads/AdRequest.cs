namespace Tinderblade.Platform;

/// <summary>
/// What an ad load asks the network for. Development builds name the devices they test on, so
/// the network serves them test ads instead of counting them as real views.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(string[] testDevices) => TestDevices = testDevices;

    /// <summary>The test devices named by the builder, in the order they were added.</summary>
    public IReadOnlyList<string> TestDevices { get; }

    public override string ToString() =>
        TestDevices.Count == 0 ? "plain request" : "request for test devices " + string.Join(", ", TestDevices);

    public sealed class Builder
    {
        private readonly List<string> testDevices = new();

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentException.ThrowIfNullOrEmpty(deviceId);
            testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(testDevices.ToArray());
    }
}
