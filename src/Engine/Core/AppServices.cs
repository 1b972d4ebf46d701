using System.Diagnostics;

namespace GrimQuarter.Engine;

/// <summary>Application services: quit, open an address, the back key, the screen size.</summary>
public sealed class AppServices(Log log)
{
    /// <summary>Opens a checked address in the user's browser; the desktop keeps the default, tests replace it.</summary>
    public Action<Uri> UrlOpener { get; set; } = OpenWithSystemBrowser;

    public bool QuitRequested { get; private set; }

    /// <summary>Developer aids (cheat keys, debug overlays) are on; set from the command line, never saved.</summary>
    public bool DeveloperMode { get; set; }

    /// <summary>True in the frame the device's back key (Escape on the desktop) went down.</summary>
    public bool BackPressed { get; set; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public void Quit()
    {
        log.Info("App", "Quit requested.");
        QuitRequested = true;
    }

    /// <summary>
    /// Opens an http or https address in the external browser. Anything else is refused with a
    /// warning, so scene data can never make this run a program or open a local file.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!TryParseWebAddress(address, out var uri))
        {
            log.Warning("App", $"Refused to open '{address}': only absolute http or https addresses are opened.");
            return false;
        }
        try
        {
            UrlOpener(uri);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            log.Warning("App", $"Could not open '{uri}': {e.Message}");
            return false;
        }
    }

    public static bool TryParseWebAddress(string address, out Uri uri)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttps || parsed.Scheme == Uri.UriSchemeHttp)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    /// <summary>Starts the platform's opener directly with the address as one argument; no shell is involved.</summary>
    public static void OpenWithSystemBrowser(Uri uri)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi.FileName = "open";
        }
        else
        {
            psi.FileName = "xdg-open";
        }
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}
