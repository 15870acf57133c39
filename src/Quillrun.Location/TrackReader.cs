using System.Globalization;
using System.Text;
using System.Xml;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>
/// Reads a GPX (track or route points) or NMEA (RMC and GGA sentences) file into track points, streaming
/// it rather than loading it whole. It never throws for a bad file: the result carries a message naming
/// the file and what is wrong with it. Only regular files are read.
/// </summary>
public static class TrackReader
{
    /// <summary>A day's walk recorded every second is a few tens of megabytes; anything this big is not a track.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>More points than a replay could ever use (23 days at one a second).</summary>
    public const int MaxPoints = 2_000_000;

    /// <summary>
    /// Metres of horizontal error per unit of HDOP: the factor gpsd 3.22 applies to NMEA (its eph is
    /// 19 × HDOP), so a replayed track and a live receiver report the same accuracy.
    /// </summary>
    public const double MetersPerHdop = 19.0;

    public static (IReadOnlyList<TrackPoint> Points, string? Error) Read(string path)
    {
        using var stream = RegularFile.TryOpenRead(path, MaxFileBytes, out var problem);
        if (stream is null)
            return ([], problem == "it does not exist" ? $"track file '{path}' does not exist" : $"track file '{path}' cannot be read: {problem}");
        try
        {
            var first = FirstCharacter(stream);
            stream.Position = 0;
            return first switch
            {
                null => ([], $"track file '{path}' is empty"),
                '<' => ReadGpx(path, stream),
                '$' or '!' => ReadNmea(path, stream),
                _ => ([], $"track file '{path}' is neither GPX nor NMEA"),
            };
        }
        catch (IOException e)
        {
            return ([], $"track file '{path}' cannot be read: {e.Message}");
        }
    }

    /// <summary>The first character that is not white space (after a byte-order mark), or null for none.</summary>
    private static char? FirstCharacter(Stream stream)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 4096, leaveOpen: true);
        var buffer = new char[4096];
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            foreach (var c in buffer.AsSpan(0, n))
            {
                if (!char.IsWhiteSpace(c) && c != '\uFEFF')
                    return c;
            }
        }
        return null;
    }

    private static (IReadOnlyList<TrackPoint>, string?) ReadGpx(string path, Stream stream)
    {
        // No DTDs and no resolver: a track file must not make us read other files or expand entities.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true };
        var points = new List<TrackPoint>();
        try
        {
            using var reader = XmlReader.Create(stream, settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "gpx")
                return ([], $"file '{path}' is XML but not GPX");
            DateTimeOffset? first = null;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.LocalName is not ("trkpt" or "rtept"))
                    continue;
                var line = ((IXmlLineInfo)reader).LineNumber;
                var latText = reader.GetAttribute("lat");
                var lonText = reader.GetAttribute("lon");
                if (!TryCoordinate(latText, 90, out var lat) || !TryCoordinate(lonText, 180, out var lon))
                    return ([], $"GPX file '{path}' has a point with bad coordinates lat='{LogText.Escape(latText, 40)}' lon='{LogText.Escape(lonText, 40)}' at line {line}");
                if (points.Count == MaxPoints)
                    return ([], $"GPX file '{path}' has more than {MaxPoints} points, too many for a track");
                var (ele, timeText) = ReadPointChildren(reader);
                DateTimeOffset? time = DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
                first ??= time;
                // A point without a time follows the one before it by a second.
                var seconds = time is { } tt && first is { } f ? (tt - f).TotalSeconds : points.Count > 0 ? points[^1].Time + 1 : 0;
                points.Add(new TrackPoint(seconds, lat, lon, ele, float.NaN));
            }
        }
        catch (XmlException ex)
        {
            return ([], $"GPX file '{path}' is malformed: {ex.Message}");
        }
        if (points.Count == 0)
            return ([], $"GPX file '{path}' has no track or route points");
        return (points, null);
    }

    /// <summary>The elevation (0 when missing or not a finite number) and time text of the point the reader is on; leaves it on the point's end.</summary>
    private static (double Elevation, string? Time) ReadPointChildren(XmlReader reader)
    {
        double elevation = 0;
        string? time = null;
        if (reader.IsEmptyElement)
            return (elevation, time);
        var depth = reader.Depth;
        reader.Read();
        while (reader.Depth > depth && !reader.EOF)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Depth == depth + 1 && reader.LocalName is "ele" or "time")
            {
                var name = reader.LocalName;
                var value = reader.ReadElementContentAsString();
                if (name == "time")
                    time = value;
                else if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) && double.IsFinite(e))
                    elevation = e;
                continue;
            }
            reader.Read();
        }
        return (elevation, time);
    }

    private static bool TryCoordinate(string? text, double limit, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && Math.Abs(value) <= limit;

    private static (IReadOnlyList<TrackPoint>, string?) ReadNmea(string path, Stream stream)
    {
        var points = new List<TrackPoint>();
        var badChecksums = 0;
        var badCoordinates = 0;
        var firstBadCoordinates = 0;
        double? firstSeconds = null;
        double dayOffset = 0;
        double lastSecondsOfDay = -1;
        var lineNumber = 0;
        using var reader = new StreamReader(stream, Encoding.ASCII, detectEncodingFromByteOrderMarks: true);
        while (reader.ReadLine() is { } raw)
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
                if (f[2] != "A" || !Nmea.TryTime(f[1], out secondsOfDay))
                    continue;
                if (!Nmea.TryLatLon(f[3], f[4], f[5], f[6], out lat, out lon))
                {
                    if (badCoordinates++ == 0)
                        firstBadCoordinates = lineNumber;
                    continue;
                }
            }
            else if (type == "GGA" && f.Length >= 10)
            {
                if (f[6] is "" or "0" || !Nmea.TryTime(f[1], out secondsOfDay))
                    continue;
                if (!Nmea.TryLatLon(f[2], f[3], f[4], f[5], out lat, out lon))
                {
                    if (badCoordinates++ == 0)
                        firstBadCoordinates = lineNumber;
                    continue;
                }
                if (double.TryParse(f[8], NumberStyles.Float, CultureInfo.InvariantCulture, out var hdop) && double.IsFinite(hdop))
                    accuracy = (float)(hdop * MetersPerHdop);
                if (!double.TryParse(f[9], NumberStyles.Float, CultureInfo.InvariantCulture, out alt) || !double.IsFinite(alt))
                    alt = 0;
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
            if (points.Count == MaxPoints)
                return ([], $"NMEA file '{path}' has more than {MaxPoints} fixes, too many for a track (line {lineNumber})");
            points.Add(new TrackPoint(t, lat, lon, alt, accuracy));
        }
        var badFixes = badCoordinates > 0 ? $"{badCoordinates} fixes with bad coordinates, the first at line {firstBadCoordinates}" : null;
        if (points.Count == 0)
        {
            var why = string.Join("; ", new[] { badChecksums > 0 ? $"{badChecksums} lines with a bad checksum" : null, badFixes }.OfType<string>());
            return ([], $"NMEA file '{path}' has no valid RMC or GGA fix{(why.Length > 0 ? $" ({why})" : "")}");
        }
        if (badFixes is not null)
            Log.Warning($"[Location] NMEA file '{path}': skipped {badFixes}");
        if (badChecksums > 0)
            Log.Warning($"[Location] NMEA file '{path}': skipped {badChecksums} lines with a bad checksum");
        return (points, null);
    }
}
