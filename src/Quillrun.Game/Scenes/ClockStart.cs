using System.Globalization;
using Quillrun.Engine.Core;

namespace Quillrun.Game.Scenes;

/// <summary>Where the game's clock starts: the real time, or a local time the settings name.</summary>
public static class ClockStart
{
    /// <summary>Setting: the local time the game's clock starts at ("2026-06-01T23:00"); the real clock when unset.</summary>
    public const string Key = "clock.start";

    /// <summary>Sets the clock from <see cref="Key"/>; a value that is not a local date and time is reported and ignored.</summary>
    public static void Apply(EngineHost host, Settings settings)
    {
        var text = settings.GetString(Key);
        if (string.IsNullOrWhiteSpace(text))
            return;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var local))
        {
            Log.Warning($"[Clock] setting '{Key}': '{text}' is not a date and time such as 2026-06-01T23:00; using the real clock");
            return;
        }
        host.Clock.SetLocal(local, TimeZoneInfo.Local);
        Log.Info($"[Clock] starts at {local:yyyy-MM-dd HH:mm} local time");
    }
}
