using System.Diagnostics;

namespace Tinderblade.Platform;

/// <summary>Opens web addresses in the player's browser.</summary>
public interface IWebBrowser
{
    /// <summary>Opens an http or https address; anything else is refused and logged. True when the browser was asked.</summary>
    bool Open(string address);
}

/// <summary>
/// The system's browser: on Linux <c>xdg-open</c>, on macOS <c>open</c>, on Windows the shell's
/// handler for the address. The address is handed over as one argument of its own, never
/// through a shell, and only when it is an absolute http or https address, so a web address
/// in the settings can never run a command or open a local file.
/// </summary>
public sealed class SystemWebBrowser : IWebBrowser
{
    private readonly DebugLog log;
    private readonly Func<ProcessStartInfo, bool> start;

    public SystemWebBrowser(DebugLog log, Func<ProcessStartInfo, bool>? start = null)
    {
        this.log = log;
        this.start = start ?? StartProcess;
    }

    public bool Open(string address)
    {
        if (!DeploymentSettings.IsWebAddress(address ?? ""))
        {
            log.Warning($"Not opening \"{address}\": only http and https web addresses are opened");
            return false;
        }
        var info = StartInfoFor(address!);
        try
        {
            return start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"The web browser could not be started for {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>What runs for an address on this platform: the opener and the address as its only argument.</summary>
    public static ProcessStartInfo StartInfoFor(string address)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(address);
        }
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}
