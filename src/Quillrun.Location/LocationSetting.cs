/*
 * Turns the text of the location setting into a record naming the source of fixes and its options.
 * TryParse splits off the word before the first colon and picks the source by it, leaving the rest
 * to TryHostPort or TryLatLon where it has parts of its own. Each failure goes through Fail, which
 * sets the message and returns false, and Parse throws that same message.
 */
using System.Globalization;

namespace Quillrun.Location;

/// <summary>
/// The <c>location</c> setting: <c>auto</c>, <c>gpsd</c>, <c>gpsd:HOST:PORT</c> (an IPv6 host in
/// brackets), <c>walk</c>, <c>walk:LAT,LON</c>, <c>replay:FILE</c> or <c>none</c>.
/// </summary>
public sealed record LocationSetting(
    LocationSourceKind Kind,
    string GpsdHost = LocationSetting.DefaultGpsdHost,
    int GpsdPort = LocationSetting.DefaultGpsdPort,
    double? WalkLatitude = null,
    double? WalkLongitude = null,
    string? ReplayFile = null)
{
    public const string DefaultGpsdHost = "127.0.0.1";
    public const int DefaultGpsdPort = 2947;

    public static readonly LocationSetting Auto = new(LocationSourceKind.Auto);

    /// <summary>Parses the setting; throws <see cref="FormatException"/> with a message fit for the player.</summary>
    public static LocationSetting Parse(string? text) =>
        TryParse(text, out var setting, out var error) ? setting : throw new FormatException(error);

    /// <summary>
    /// On failure the setting is still usable, as Auto, and error holds the message; on success
    /// error is empty.
    /// </summary>
    public static bool TryParse(string? text, out LocationSetting setting, out string error)
    {
        setting = Auto;
        error = "";
        var t = (text ?? "").Trim();
        if (t.Length == 0)
            return Fail("location setting is empty; use auto, gpsd[:HOST:PORT], walk[:LAT,LON], replay:FILE or none", out error);
        // Only the first colon splits, so the rest may hold more: gpsd:[::1]:2947 gives gpsd and
        // [::1]:2947. Only the head is lowercased, because a replay file name may depend on case.
        var colon = t.IndexOf(':');
        var head = (colon < 0 ? t : t[..colon]).ToLowerInvariant();
        var rest = colon < 0 ? null : t[(colon + 1)..];
        switch (head)
        {
            // The guard sends auto:anything to the default case, where it is refused instead of
            // having its tail ignored.
            case "auto" when rest is null:
                return true;
            case "none" when rest is null:
                setting = new LocationSetting(LocationSourceKind.None);
                return true;
            case "gpsd":
                if (rest is null)
                {
                    setting = new LocationSetting(LocationSourceKind.Gpsd);
                    return true;
                }
                // An empty rest, from "gpsd:" with nothing after the colon, fails here; only a
                // bare gpsd gets the default address.
                if (!TryHostPort(rest, out var host, out var port, out error))
                    return false;
                setting = new LocationSetting(LocationSourceKind.Gpsd, host, port);
                return true;
            case "walk":
                if (rest is null)
                {
                    setting = new LocationSetting(LocationSourceKind.Walk);
                    return true;
                }
                if (!TryLatLon(rest, out var lat, out var lon, out error))
                    return false;
                setting = new LocationSetting(LocationSourceKind.Walk, WalkLatitude: lat, WalkLongitude: lon);
                return true;
            case "replay":
                if (string.IsNullOrWhiteSpace(rest))
                    return Fail("location replay needs a file: replay:FILE", out error);
                setting = new LocationSetting(LocationSourceKind.Replay, ReplayFile: rest);
                return true;
            default:
                return Fail($"location '{t}' is not one of auto, gpsd[:HOST:PORT], walk[:LAT,LON], replay:FILE, none", out error);
        }
    }

    /// <summary>
    /// Splits HOST:PORT or [IPV6]:PORT. Both parts are required, as the default port is not filled
    /// in for a host given alone.
    /// </summary>
    private static bool TryHostPort(string text, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        string portText;
        if (text.StartsWith('['))
        {
            // The brackets mark where an address full of colons ends. In [::1]:2947 the closing
            // one is at index 4, so the host is ::1 and the port text starts at index 6.
            var close = text.IndexOf(']');
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':')
                return Fail($"gpsd address '{text}' is not [IPV6]:PORT", out error);
            host = text[1..close];
            portText = text[(close + 2)..];
        }
        else
        {
            var c = text.LastIndexOf(':');
            if (c <= 0)
                return Fail($"gpsd address '{text}' is not HOST:PORT", out error);
            host = text[..c];
            portText = text[(c + 1)..];
        }
        if (host.Length == 0 || host.Any(ch => char.IsWhiteSpace(ch) || ch == '/'))
            return Fail($"gpsd host '{host}' is not a host name or address", out error);
        // NumberStyles.None takes digits only, so a sign or a space, as in +2947, is refused along
        // with 0 and 65536.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535)
            return Fail($"gpsd port '{portText}' is not a number from 1 to 65535", out error);
        error = "";
        return true;
    }

    private static bool TryLatLon(string text, out double lat, out double lon, out string error)
    {
        lat = lon = 0;
        var parts = text.Split(',');
        // Thousands separators and exponents are left out, and the invariant culture fixes the
        // point as decimal mark, so the comma can only separate the two numbers: 52,5 means
        // latitude 52, longitude 5.
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (parts.Length != 2
            || !double.TryParse(parts[0], style, CultureInfo.InvariantCulture, out lat)
            || !double.TryParse(parts[1], style, CultureInfo.InvariantCulture, out lon)
            || !double.IsFinite(lat) || !double.IsFinite(lon))
            return Fail($"walk start '{text}' is not LAT,LON in degrees (e.g. walk:52.5211,13.4094)", out error);
        // Relies on the finite check above: NaN compares false with both limits and would pass as
        // in range.
        if (lat < -85 || lat > 85)
            return Fail($"walk start latitude {lat.ToString(CultureInfo.InvariantCulture)} is outside -85..85", out error);
        if (lon < -180 || lon > 180)
            return Fail($"walk start longitude {lon.ToString(CultureInfo.InvariantCulture)} is outside -180..180", out error);
        error = "";
        return true;
    }

    /// <summary>
    /// Returns false so that a caller can set the message and leave in a single return statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
