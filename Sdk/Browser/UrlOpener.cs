using System.Diagnostics;

namespace Sdk.Browser;

/// <summary>
/// The platform's URL opener. Every request is journaled ("browser"); the window build also hands
/// it to the desktop's browser. Only absolute http and https addresses are opened: anything else
/// (files, scripts, other schemes) is refused with a warning.
/// </summary>
public static class UrlOpener
{
    public const string SERVICE = "browser";
    private const string TAG = "[UrlOpener] ";

    private static readonly ServiceJournal s_Journal = new(SERVICE);

    static UrlOpener() => EngineRuntime.Resetting += () => UseSystemBrowser = false;

    /// <summary>Set by the window build: opened addresses go to the desktop's browser.</summary>
    public static bool UseSystemBrowser { get; set; }

    public static ServiceJournal Journal => s_Journal;

    /// <summary>Whether the address may be opened: an absolute http or https address with a host.</summary>
    public static bool IsOpenable(string? url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && uri.Host.Length > 0;

    /// <summary>Opens the address; false (with a warning) when it is refused.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning(TAG + "Refused to open \"" + url + "\": only http and https addresses are opened.");
            s_Journal.Record("Refused", url ?? string.Empty);
            return false;
        }
        var address = new Uri(url!.Trim()).AbsoluteUri;
        s_Journal.Record("OpenURL", address);
        if (!UseSystemBrowser) return true;
        try
        {
            var info = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(address);
            using var _ = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning(TAG + "The browser could not be started for " + address + ": " + e.Message);
        }
        return true;
    }
}
