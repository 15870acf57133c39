using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Quillrun.Engine.Core;

namespace Quillrun.Location;

/// <summary>
/// Reads a GPX (track or route points) or NMEA (RMC and GGA sentences) file into track points. It never
/// throws for a bad file: the result carries a message naming the file and what is wrong with it.
/// </summary>
public static class TrackReader
{
    /// <summary>Recorded tracks are small; anything bigger is not one.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Metres of horizontal error per unit of HDOP: the factor gpsd 3.22 applies to NMEA (its eph is
    /// 19 × HDOP), so a replayed track and a live receiver report the same accuracy.
    /// </summary>
    public const double MetersPerHdop = 19.0;

    public static (IReadOnlyList<TrackPoint> Points, string? Error) Read(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return ([], $"track file '{path}' does not exist");
            if (info.Length > MaxFileBytes)
                return ([], $"track file '{path}' is {info.Length} bytes, too big for a track");
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ([], $"track file '{path}' cannot be read: {ex.Message}");
        }
        var start = text.AsSpan().TrimStart();
        if (start.IsEmpty)
            return ([], $"track file '{path}' is empty");
        if (start[0] == '<' || start.StartsWith("\uFEFF<"))
            return ReadGpx(path, text);
        if (start[0] is '$' or '!')
            return ReadNmea(path, text);
        return ([], $"track file '{path}' is neither GPX nor NMEA");
    }

    private static (IReadOnlyList<TrackPoint>, string?) ReadGpx(string path, string text)
    {
        // No DTDs and no resolver: a track file must not make us read other files or expand entities.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        XDocument doc;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            return ([], $"GPX file '{path}' is malformed: {ex.Message}");
        }
        if (doc.Root?.Name.LocalName != "gpx")
            return ([], $"file '{path}' is XML but not GPX");
        var points = new List<TrackPoint>();
        DateTimeOffset? first = null;
        foreach (var e in doc.Root.Descendants().Where(d => d.Name.LocalName is "trkpt" or "rtept"))
        {
            var latText = (string?)e.Attribute("lat");
            var lonText = (string?)e.Attribute("lon");
            if (!double.TryParse(latText, NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
                || !double.TryParse(lonText, NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
                || lat is < -90 or > 90 || lon is < -180 or > 180)
                return ([], $"GPX file '{path}' has a point with bad coordinates lat='{latText}' lon='{lonText}' at line {((IXmlLineInfo)e).LineNumber}");
            var eleText = e.Elements().FirstOrDefault(c => c.Name.LocalName == "ele")?.Value;
            var ele = double.TryParse(eleText, NumberStyles.Float, CultureInfo.InvariantCulture, out var el) ? el : 0;
            var timeText = e.Elements().FirstOrDefault(c => c.Name.LocalName == "time")?.Value;
            DateTimeOffset? time = DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
            first ??= time;
            // A point without a time follows the one before it by a second.
            var seconds = time is { } tt && first is { } f ? (tt - f).TotalSeconds : points.Count > 0 ? points[^1].Time + 1 : 0;
            points.Add(new TrackPoint(seconds, lat, lon, ele, float.NaN));
        }
        if (points.Count == 0)
            return ([], $"GPX file '{path}' has no track or route points");
        return (points, null);
    }

    private static (IReadOnlyList<TrackPoint>, string?) ReadNmea(string path, string text)
    {
        var points = new List<TrackPoint>();
        var badChecksums = 0;
        double? firstSeconds = null;
        double dayOffset = 0;
        double lastSecondsOfDay = -1;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0)
                continue;
            if (!Nmea.TryChecksum(line, out var body))
            {
                badChecksums++;
                continue;
            }
            var f = body.Split(',');
            if (f[0].Length < 5)
                continue;
            var type = f[0][^3..];
            double lat, lon, secondsOfDay;
            double alt = 0;
            var accuracy = float.NaN;
            if (type == "RMC" && f.Length >= 7)
            {
                if (f[2] != "A" || !Nmea.TryTime(f[1], out secondsOfDay) || !Nmea.TryLatLon(f[3], f[4], f[5], f[6], out lat, out lon))
                    continue;
            }
            else if (type == "GGA" && f.Length >= 10)
            {
                if (f[6] is "" or "0" || !Nmea.TryTime(f[1], out secondsOfDay) || !Nmea.TryLatLon(f[2], f[3], f[4], f[5], out lat, out lon))
                    continue;
                if (double.TryParse(f[8], NumberStyles.Float, CultureInfo.InvariantCulture, out var hdop))
                    accuracy = (float)(hdop * MetersPerHdop);
                _ = double.TryParse(f[9], NumberStyles.Float, CultureInfo.InvariantCulture, out alt);
            }
            else
            {
                continue;
            }
            // Sentences carry the time of day only; a track that runs past midnight goes on counting.
            if (lastSecondsOfDay >= 0 && secondsOfDay + dayOffset < lastSecondsOfDay - 12 * 3600)
                dayOffset += 86400;
            var seconds = secondsOfDay + dayOffset;
            lastSecondsOfDay = seconds;
            firstSeconds ??= seconds;
            var t = seconds - firstSeconds.Value;
            // RMC and GGA of the same second describe one fix: merge them.
            if (points.Count > 0 && Math.Abs(points[^1].Time - t) < 1e-6)
            {
                var p = points[^1];
                points[^1] = type == "GGA" ? p with { Altitude = alt, HorizontalAccuracy = accuracy } : p;
                continue;
            }
            points.Add(new TrackPoint(t, lat, lon, alt, accuracy));
        }
        if (points.Count == 0)
        {
            var why = badChecksums > 0 ? $" ({badChecksums} lines with a bad checksum)" : "";
            return ([], $"NMEA file '{path}' has no valid RMC or GGA fix{why}");
        }
        if (badChecksums > 0)
            Quillrun.Engine.Core.Log.Warning($"[Location] NMEA file '{path}': skipped {badChecksums} lines with a bad checksum");
        return (points, null);
    }
}
