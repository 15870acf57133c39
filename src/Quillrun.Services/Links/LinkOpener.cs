using System.Diagnostics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Services.Links;

/// <summary>
/// Opens web links with the desktop's opener. The address goes to the opener as its one argument, never
/// through a shell, and only absolute http and https addresses without control characters are opened.
/// </summary>
public sealed class LinkOpener
{
    /// <summary>The opener program; the freedesktop one by default.</summary>
    public const string DefaultOpener = "xdg-open";

    private readonly string _opener;
    private readonly Func<ProcessStartInfo, Process?> _start;

    public LinkOpener(string opener = DefaultOpener, Func<ProcessStartInfo, Process?>? start = null)
    {
        _opener = opener;
        _start = start ?? Process.Start;
    }

    /// <summary>Whether <paramref name="address"/> is a link this opener will hand on.</summary>
    public static bool IsWebLink(string? address) =>
        address is not null
        // Uri quietly drops line breaks and tabs; the opener would get them as they are.
        && !address.AsSpan().ContainsAnyInRange('\0', '\u001F') && !address.Contains('\u007F')
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Opens the link; false (with a warning) for anything that is not a web link or could not be opened.</summary>
    public bool Open(string address)
    {
        if (!IsWebLink(address))
        {
            Log.Warning($"[Links] not a web link, not opened: '{LogText.Escape(address)}'");
            return false;
        }
        var info = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardOutput = false };
        info.ArgumentList.Add(address);
        try
        {
            using var process = _start(info);
            Log.Info($"[Links] opened {address}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Links] could not run {_opener} for {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>Makes the host's open-address service this opener.</summary>
    public static LinkOpener Install(EngineHost host)
    {
        var opener = new LinkOpener();
        host.Device.OpenUrl = url => opener.Open(url);
        return opener;
    }
}
