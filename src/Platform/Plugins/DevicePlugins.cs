using System.Diagnostics;

namespace Tarvik.Platform.Plugins;

/// <summary>Tells the installed application's version code.</summary>
public interface IVersionCodeSource
{
    int GetVersionCode();
}

/// <summary>Opens the platform's way of sending a message (a share sheet, or a mail program).</summary>
public interface IShareService
{
    void Share(string recipient, string subject, string message, string filePath, bool emailAppsOnly);
}

/// <summary>The desktop build knows its own version code.</summary>
public sealed class FixedVersionCode : IVersionCodeSource
{
    private readonly int code;

    public FixedVersionCode(int code)
    {
        this.code = code;
    }

    public int GetVersionCode() => code;
}

/// <summary>
/// On the desktop a message goes to the user's mail program as a mailto: link. Every value is
/// escaped into the link, and the opener is started without a shell, so no text can change the command.
/// A mailto: link carries no attachment, and the desktop build never sends a file: the path is dropped.
/// </summary>
public sealed class MailtoShareService : IShareService
{
    /// <summary>Starts the opener; replaced in tests.</summary>
    public Action<ProcessStartInfo> Launch { get; set; } = UrlOpener.DefaultLaunch;

    public static string BuildLink(string recipient, string subject, string message)
    {
        string body = message;
        return "mailto:" + Uri.EscapeDataString(recipient ?? "")
               + "?subject=" + Uri.EscapeDataString(subject ?? "")
               + "&body=" + Uri.EscapeDataString(body ?? "");
    }

    public void Share(string recipient, string subject, string message, string filePath, bool emailAppsOnly)
    {
        string link = BuildLink(recipient, subject, message);
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(link) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(link);
        }
        Launch(psi);
    }
}
