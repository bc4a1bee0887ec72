using System.Runtime.InteropServices;
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

/// <summary>
/// Runs the real MonoGame sound output on the sound library's null device, which plays in
/// real time into nothing: a machine without a sound card can still check the voices.
/// </summary>
public class SoundEffectBackendTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    private static SoundEffectBackend? NullDeviceBackend(DebugLog log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        // The sound library reads the C environment, which .NET's own environment does not change.
        SetNativeEnvironment("ALSOFT_DRIVERS", "null", 1);
        return SoundEffectBackend.Create(log, lookForSoundSystem: false) as SoundEffectBackend;
    }

    private static AudioClip Tone(float seconds, int channels = 1) =>
        new("tone", 22050, channels, Enumerable.Range(0, (int)(22050 * seconds) * channels).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

    [Fact]
    public void Voices_play_loop_stop_and_are_let_go_when_finished()
    {
        var log = new DebugLog();
        var capture = log.Capture();
        using var backend = NullDeviceBackend(log);
        if (backend == null) return; // not on Linux: no null device to ask for
        var shortOne = backend.Play(new AudioPlay(Tone(0.05f), 0.8f, 1.5f, false, "a", 0));
        var looped = backend.Play(new AudioPlay(Tone(0.05f, channels: 2), 0.5f, 1f, true, "b", 0));
        var fourChannels = backend.Play(new AudioPlay(Tone(0.05f, channels: 4), 1f, 1f, false, "c", 0));
        Assert.All(new[] { shortOne, looped, fourChannels }, v => Assert.NotEqual(0, v));
        Assert.True(backend.IsPlaying(looped));

        Thread.Sleep(400);
        Assert.False(backend.IsPlaying(shortOne));
        Assert.True(backend.IsPlaying(looped), "a looping voice keeps going");
        backend.Play(new AudioPlay(Tone(0.5f), 1f, 1f, false, "d", 1));
        Assert.Equal(2, backend.VoiceCount); // the finished one-shots were let go, the loop and the new one remain

        backend.Stop(looped);
        Assert.False(backend.IsPlaying(looped));
        backend.Stop(looped); // twice is harmless
        Assert.Empty(capture.Lines(LogLevel.Error));
    }
}
