
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Game.Collection;

/// <summary>The info panel's link to the store page of a companion app.</summary>
public sealed class UINimbitInfoPanelController : Behaviour
{
    /// <summary>Setting: the companion apps' store pages, comma-separated http(s) addresses; none by default.</summary>
    public const string LinksKey = "links.companion_apps";

    /// <summary>The store pages, one per companion app; the button shows only when there is one.</summary>
    public List<string> StoreLinks = [];

    /// <summary>The button that opens the page.</summary>
    public SceneObject? GetAppButton;

    // Nothing chooses another app yet, so the first page is the one opened.
    private int number = 0;

    public AudioSource? AudioSound;
    public AudioClip? ButtonClick;

    /// <summary>The link the button opens now, if there is any.</summary>
    public string? CurrentLink => StoreLinks.Count == 0 ? null : StoreLinks[Math.Clamp(number, 0, StoreLinks.Count - 1)];

    /// <summary>Takes the store pages; the button is shown only when one of them is a web link.</summary>
    public void SetLinks(IEnumerable<string> links)
    {
        StoreLinks.Clear();
        foreach (var link in links)
        {
            var trimmed = link.Trim();
            if (trimmed.Length == 0)
                continue;
            if (Quillrun.Services.Links.LinkOpener.IsWebLink(trimmed))
                StoreLinks.Add(trimmed);
            else
                Log.Warning($"[Collection] setting '{LinksKey}': '{trimmed}' is not an http(s) address; left out");
        }
        GetAppButton?.SetActive(StoreLinks.Count > 0);
    }

    /// <summary>The store pages named by the settings.</summary>
    public static IEnumerable<string> FromSettings(Settings? settings) =>
        (settings?.GetString(LinksKey) ?? "").Split(',');

    /// <summary>Opens the companion app's store page with the desktop's handler for web links.</summary>
    public void GETAPP()
    {
        if (ButtonClick is not null)
            AudioSound?.PlayOneShot(ButtonClick);
        if (CurrentLink is not { } link)
            return;
        var open = Host.Device.OpenUrl;
        if (open is null)
        {
            Log.Info($"[Collection] no handler for web links here; the companion app is at {link}");
            return;
        }
        try
        {
            open(link);
        }
        catch (Exception e)
        {
            Log.Warning($"[Collection] could not open {link}: {e.Message}");
        }
    }
}
