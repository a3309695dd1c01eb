namespace NeonFare.Platform;

/// <summary>Opens a link in the platform's browser.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Remembers the links asked for (tests, and hosts without a browser).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string url) => Opened.Add(url);
}

/// <summary>Opens a link with the desktop's own opener. Only web links are handed over, as one argument and never through a shell.</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        var command = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(command) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = System.Diagnostics.Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Report($"[LINKS] Could not open '{url}': {e.Message}");
        }
    }
}

/// <summary>The links facade.</summary>
public static class Links
{
    /// <summary>Opens an http or https link; anything else is refused and reported.</summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Report($"[LINKS] Refused to open '{url}': only http and https links are opened.");
            return false;
        }
        Engine.Services.Links.Open(uri.AbsoluteUri);
        return true;
    }
}
