using Tarvik.Engine;
using System.Diagnostics;

namespace Tarvik.Platform.Plugins;

/// <summary>
/// Opens web and mail addresses with the desktop's own opener. Addresses can come from downloaded
/// configuration, so only http, https and mailto are accepted, and the opener is started with an
/// argument list, never through a shell.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the opener; replaced in tests.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Action<ProcessStartInfo> Launch = DefaultLaunch;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static Action<ProcessStartInfo> Launch { get => Local.Launch; set => Local.Launch = value; }

    public static bool IsAllowed(string? url, bool httpsOnly = false) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps
            || (!httpsOnly && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeMailto)));

    /// <summary>Opens the address as a URI when it is allowed; returns whether it was handed to the opener.</summary>
    public static bool Open(string? url, bool httpsOnly = false)
    {
        if (!IsAllowed(url, httpsOnly)) return false;
        string normalised = new Uri(url!).AbsoluteUri;
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(normalised) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(normalised);
        }
        Launch(psi);
        return true;
    }

    public static void DefaultLaunch(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Console.Error.WriteLine($"warning: could not open '{psi.FileName}': {e.Message}");
        }
    }
}
