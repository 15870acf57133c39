using System.Globalization;
using System.Text.Json;

namespace Quillrun.Location;

/// <summary>
/// Reads one line of gpsd's JSON protocol into a <see cref="GpsdReport"/>, without a socket, a clock or
/// any state, and never throws: a line that is not JSON, not a gpsd report, or a report whose parts have
/// the wrong shape (a device that is not an object, a list that is not one) comes back as a problem.
/// Numbers must be finite; a value of the wrong type where gpsd may also leave a field out counts as left out.
/// </summary>
public static class GpsdParser
{
    /// <summary>Deeper than any report gpsd sends.</summary>
    private const int MaxDepth = 16;

    /// <summary>What a line was: a report, not gpsd's at all, or gpsd-like with parts of the wrong shape.</summary>
    public enum Outcome
    {
        Report,
        NotGpsd,
        WrongShape,
    }

    public static Outcome Parse(string line, out GpsdReport? report, out string problem)
    {
        report = null;
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String)
            {
                problem = "not a JSON object with a class";
                return Outcome.NotGpsd;
            }
            var name = cls.GetString() ?? "";
            report = name switch
            {
                "VERSION" => new GpsdReport.Version(Str(root, "release") ?? "?", Num(root, "proto_major"), Num(root, "proto_minor")),
                "DEVICES" => ReadDevices(root, out problem),
                "DEVICE" => ReadDevice(root, out var device, out problem) ? new GpsdReport.Device(device) : null,
                "TPV" => ReadTpv(root),
                "ERROR" => new GpsdReport.Error(Str(root, "message") ?? ""),
                _ => new GpsdReport.Other(name),
            };
            return report is null ? Outcome.WrongShape : Outcome.Report;
        }
        catch (JsonException)
        {
            problem = "not JSON";
            return Outcome.NotGpsd;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // Text the reader takes but cannot turn into a string (a lone surrogate in an escape, say).
            report = null;
            problem = "a value that cannot be read: " + e.Message;
            return Outcome.WrongShape;
        }
    }

    private static GpsdReport.Devices? ReadDevices(JsonElement root, out string problem)
    {
        problem = "";
        if (!root.TryGetProperty("devices", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problem = "DEVICES without a list of devices";
            return null;
        }
        var devices = new List<GpsdDevice>();
        foreach (var d in list.EnumerateArray())
        {
            if (!ReadDevice(d, out var device, out problem))
                return null;
            devices.Add(device);
        }
        return new GpsdReport.Devices(devices);
    }

    private static bool ReadDevice(JsonElement d, out GpsdDevice device, out string problem)
    {
        device = default;
        problem = "";
        if (d.ValueKind != JsonValueKind.Object || Str(d, "path") is not { } path)
        {
            problem = "a device that is not an object with a path";
            return false;
        }
        // gpsd writes the activation time while a device is in use and 0 when it is gone.
        bool? active = !d.TryGetProperty("activated", out var activated) ? null : activated.ValueKind switch
        {
            JsonValueKind.Number => activated.TryGetDouble(out var t) && t != 0,
            JsonValueKind.String => activated.GetString() is { Length: > 0 } s && s != "0",
            _ => false,
        };
        device = new GpsdDevice(path, active);
        return true;
    }

    private static GpsdReport.Tpv ReadTpv(JsonElement tpv)
    {
        var mode = Num(tpv, "mode") is { } m && m is >= 0 and <= 3 ? (int)m : 0;
        double? lat = null, lon = null;
        if (Num(tpv, "lat") is { } la && Num(tpv, "lon") is { } lo && la is >= -90 and <= 90 && lo is >= -180 and <= 180)
        {
            lat = la;
            lon = lo;
        }
        var alt = Num(tpv, "altHAE") ?? Num(tpv, "alt") ?? Num(tpv, "altMSL");
        DateTimeOffset? time = Str(tpv, "time") is { } t && DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
            ? when
            : null;
        return new GpsdReport.Tpv(mode, Str(tpv, "device"), lat, lon, alt, HorizontalError(tpv), time);
    }

    /// <summary>gpsd's eph when it sends one; else the larger of epx and epy combined; NaN when it gave no estimate.</summary>
    internal static float HorizontalError(JsonElement tpv)
    {
        if (Num(tpv, "eph") is { } eph)
            return (float)eph;
        var epx = Num(tpv, "epx");
        var epy = Num(tpv, "epy");
        if (epx is { } x && epy is { } y)
            return (float)Math.Sqrt(x * x + y * y);
        return (float)(epx ?? epy ?? double.NaN);
    }

    private static double? Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
