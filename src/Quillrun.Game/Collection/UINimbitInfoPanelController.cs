using Quillrun.Engine;

namespace Quillrun.Game;

/// <summary>The info panel's link to the store page of a companion app.</summary>
public sealed class UINimbitInfoPanelController : Behaviour
{
    /// <summary>The store pages, one per companion app.</summary>
    public static readonly IReadOnlyList<string> StoreLinks =
    [
        "https://quillrun.example/apps/nimbit-fight",
        "https://quillrun.example/apps/nimbit-garden",
        "https://quillrun.example/apps/nimbit-racer",
        "https://quillrun.example/apps/nimbit-puzzle",
        "https://quillrun.example/apps/nimbit-painter",
        "https://quillrun.example/apps/nimbit-chef",
        "https://quillrun.example/apps/nimbit-music",
        "https://quillrun.example/apps/nimbit-quiz",
        "https://quillrun.example/apps/nimbit-builder",
        "https://quillrun.example/apps/nimbit-stars",
    ];

    // Nothing chooses another app yet, so the first page is the one opened.
    private int number = 0;

    public AudioSource? AudioSound;
    public AudioClip? ButtonClick;

    /// <summary>The link the button opens now.</summary>
    public string CurrentLink => StoreLinks[Math.Clamp(number, 0, StoreLinks.Count - 1)];

    /// <summary>Opens the companion app's store page with the desktop's handler for web links.</summary>
    public void GETAPP()
    {
        if (ButtonClick is not null)
            AudioSound?.PlayOneShot(ButtonClick);
        var link = CurrentLink;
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
