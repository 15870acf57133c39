using System.Globalization;
using Quillrun.Engine.Core;

namespace Quillrun.Game.Scenes;

/// <summary>Where the game's clock starts: the real time, or a local time the settings name.</summary>
public static class ClockStart
{
    /// <summary>Setting: the local time the game's clock starts at ("2026-06-01T23:00"); the real clock when unset.</summary>
    public const string Key = "clock.start";

    /// <summary>The earliest start: the save stamps times as 32-bit Unix seconds, and a day's margin keeps every time zone after 1970.</summary>
    public static readonly DateTime Earliest = new(1970, 1, 2, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The latest start: a day before 32-bit Unix seconds run out (2038-01-19), so a long session stays inside too.</summary>
    public static readonly DateTime Latest = new(2038, 1, 18, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Sets the clock from <see cref="Key"/>; a value that is not a local date and time in range is reported and ignored.</summary>
    public static void Apply(EngineHost host, Settings settings)
    {
        if (Read(settings) is not { } local)
            return;
        host.Clock.SetLocal(local, TimeZoneInfo.Local);
        Log.Info($"[Clock] starts at {local:yyyy-MM-dd HH:mm} local time");
    }

    /// <summary>
    /// The local time <see cref="Key"/> asks for, or null (the real clock) when it is unset, not a date and
    /// time, or outside <see cref="Earliest"/>..<see cref="Latest"/>; the last two with one warning.
    /// </summary>
    public static DateTime? Read(Settings settings)
    {
        var text = settings.GetString(Key);
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var local))
        {
            Log.Warning($"[Clock] setting '{Key}': '{LogText.Escape(text, 80)}' is not a date and time such as 2026-06-01T23:00; using the real clock");
            return null;
        }
        if (local < Earliest || local > Latest)
        {
            Log.Warning($"[Clock] setting '{Key}': {local:yyyy-MM-ddTHH:mm} is outside {Earliest:yyyy-MM-ddTHH:mm} to {Latest:yyyy-MM-ddTHH:mm} local time, the times a save can hold; using the real clock");
            return null;
        }
        return local;
    }
}
