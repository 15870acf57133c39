/*
 * Converts between NMEA 0183 text and numbers, keeping no state between calls. TrackReader runs
 * TryChecksum on a line first, splits the body at its commas, then hands fields to TryTime and
 * TryLatLon. Sentence and FormatDegrees go the other way, from values to text. Bad input gives
 * false, not an exception, and the out values may then be partly filled, so test the result before
 * using them.
 */
using System.Globalization;

namespace Quillrun.Location;

/// <summary>NMEA 0183 field helpers shared by the track reader and the tests' feeder.</summary>
public static class Nmea
{
    /// <summary>Strips '$' and '*hh'; false when the checksum is present and wrong, or the line is not a sentence.</summary>
    public static bool TryChecksum(string line, out string body)
    {
        body = "";
        if (line.Length < 2 || line[0] is not ('$' or '!'))
            return false;
        var star = line.LastIndexOf('*');
        if (star < 0)
        {
            // A checksum is optional: without '*' the rest of the line is accepted unchecked.
            body = line[1..];
            return true;
        }
        // Both hex digits must be there before the slice: "$A*4" has its star at 2, and 5 > 4
        // rejects it.
        if (star + 3 > line.Length || !byte.TryParse(line.AsSpan(star + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var expected))
            return false;
        body = line[1..star];
        return Checksum(body) == expected;
    }

    /// <summary>XOR of the characters between '$' and '*'.</summary>
    public static byte Checksum(string body)
    {
        byte sum = 0;
        // For "AB", 0x41 ^ 0x42 gives 0x03, so Sentence writes "$AB*03".
        foreach (var ch in body)
            sum ^= (byte)ch;
        return sum;
    }

    /// <summary>A full sentence with '$', checksum and CR LF.</summary>
    public static string Sentence(string body) => $"${body}*{Checksum(body):X2}\r\n";

    /// <summary>
    /// "123519.5" gives 43200 + 2100 + 19.5 = 45319.5. Seconds may reach 60 for a leap second, so
    /// the result can be 86400 or slightly more.
    /// </summary>
    public static bool TryTime(string hhmmss, out double secondsOfDay)
    {
        secondsOfDay = 0;
        if (hhmmss.Length < 6
            || !int.TryParse(hhmmss.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(hhmmss.AsSpan(2, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !double.TryParse(hhmmss.AsSpan(4), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
            || !double.IsFinite(s) || h > 23 || m > 59 || s >= 61)
            return false;
        secondsOfDay = h * 3600 + m * 60 + s;
        return true;
    }

    public static bool TryLatLon(string lat, string ns, string lon, string ew, out double latitude, out double longitude)
    {
        latitude = longitude = 0;
        if (!TryDegrees(lat, 2, out latitude) || !TryDegrees(lon, 3, out longitude))
            return false;
        if (ns == "S")
            latitude = -latitude;
        else if (ns != "N")
            return false;
        if (ew == "W")
            longitude = -longitude;
        else if (ew != "E")
            return false;
        // TryDegrees bounds the minutes but not the degrees: "9030.0" parses as 90.5 and is
        // refused only here.
        return latitude is >= -90 and <= 90 && longitude is >= -180 and <= 180;
    }

    /// <summary>Degrees and minutes (ddmm.mmmm or dddmm.mmmm) as NMEA writes them, from decimal degrees.</summary>
    public static string FormatDegrees(double degrees, int degreeDigits)
    {
        // The sign is lost, so the caller must write the hemisphere letter itself.
        degrees = Math.Abs(degrees);
        var d = (int)degrees;
        var minutes = (degrees - d) * 60;
        return d.ToString(new string('0', degreeDigits), CultureInfo.InvariantCulture) + minutes.ToString("00.000000", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Splits by position: "4807.038" with 2 degree digits is 48 + 7.038 / 60 = 48.1173. Signs are
    /// refused, as direction comes from the letter.
    /// </summary>
    private static bool TryDegrees(string text, int degreeDigits, out double degrees)
    {
        degrees = 0;
        if (text.Length < degreeDigits + 2
            || !int.TryParse(text.AsSpan(0, degreeDigits), NumberStyles.None, CultureInfo.InvariantCulture, out var d)
            || !double.TryParse(text.AsSpan(degreeDigits), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var minutes)
            || !double.IsFinite(minutes) || minutes >= 60)
            return false;
        degrees = d + minutes / 60;
        return true;
    }
}
