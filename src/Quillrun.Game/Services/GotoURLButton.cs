using Quillrun.Engine.Core;
using Quillrun.Services.Links;

namespace Quillrun.Game.Services;

/// <summary>A button that opens one fixed web page (the game's website) with the desktop's handler for web links.</summary>
public sealed class GotoURLButton : Behaviour
{
    /// <summary>Setting: the page the settings card's "Website" button opens; without one the button is not shown.</summary>
    public const string SettingKey = "links.website";

    public string Website = "";

    /// <summary>The page named by the settings, or null when there is none (or it is not an http(s) page).</summary>
    public static string? FromSettings(Settings settings)
    {
        var value = settings.GetString(SettingKey)?.Trim();
        if (string.IsNullOrEmpty(value))
            return null;
        if (LinkOpener.IsWebLink(value))
            return value;
        Log.Warning($"[Links] setting '{SettingKey}' is not an http(s) page; the Website button is not shown");
        return null;
    }

    public void OpenWebsite()
    {
        if (Host.Device.OpenUrl is not { } open)
        {
            Log.Info($"[Links] no handler for web links here; the website is {Website}");
            return;
        }
        try
        {
            open(Website);
        }
        catch (Exception e)
        {
            Log.Warning($"[Links] could not open {Website}: {e.Message}");
        }
    }
}
