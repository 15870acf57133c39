/*
 * Holds GpsdParser to its contract, that a line gives either a report or a reason for refusal and
 * does not throw, and checks how GpsdClient carries on after bad lines. Fixed lines cover known
 * shapes; GpsdFuzz then builds documents from a seeded Random, and each goes through the parser
 * and through one long-lived client. Another test puts a scripted listener on a port to see that
 * automatic source selection falls back to walking. No gpsd daemon is needed, and log output is
 * caught in a LogSink per test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Core;

namespace Quillrun.Location.Tests;

public sealed class GpsdParserTests : IDisposable
{
    private readonly LogSink _log = new();
    private readonly IDisposable _scope;

    /// <summary>
    /// Runs before the test body, so the sink is in place by the time a test creates its client.
    /// </summary>
    public GpsdParserTests() => _scope = Log.Use(_log);

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Three outcomes are told apart. NotGpsd covers broken JSON, a root that is not an object, a
    /// class that is not a string, and nesting 100 deep. WrongShape covers a DEVICE or DEVICES
    /// whose path or list cannot be used; one bad element spoils the whole list. TPV, VERSION and
    /// SKY lines still count as a Report despite unusable fields, such as a mode given as text or
    /// an array for lat.
    /// </summary>
    public static TheoryData<string, GpsdParser.Outcome> Lines => new()
    {
        { """{"class":"DEVICES","devices":[1]}""", GpsdParser.Outcome.WrongShape },
        { """{"class":"DEVICES","devices":{"path":"/dev/ttyUSB0"}}""", GpsdParser.Outcome.WrongShape },
        { """{"class":"DEVICES","devices":[{"path":"/dev/a","activated":1},"x"]}""", GpsdParser.Outcome.WrongShape },
        { """{"class":"DEVICE","path":7,"activated":1}""", GpsdParser.Outcome.WrongShape },
        { """{"class":"DEVICE"}""", GpsdParser.Outcome.WrongShape },
        { """{"class":"TPV","mode":"3","lat":[52],"lon":{},"eph":null}""", GpsdParser.Outcome.Report },
        { """{"class":"VERSION","release":3.22}""", GpsdParser.Outcome.Report },
        { """{"class":"SKY","satellites":[1,2]}""", GpsdParser.Outcome.Report },
        { """{"class":1}""", GpsdParser.Outcome.NotGpsd },
        { """[{"class":"TPV"}]""", GpsdParser.Outcome.NotGpsd },
        { """{"class":"TPV","mode":3""", GpsdParser.Outcome.NotGpsd },
        { new string('[', 100) + new string(']', 100), GpsdParser.Outcome.NotGpsd },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_line_is_read_or_refused_without_throwing(string line, GpsdParser.Outcome expected)
    {
        Assert.Equal(expected, GpsdParser.Parse(line, out var report, out var problem));
        // The out values exclude each other: a report comes only with Outcome.Report, and a
        // problem text only with the other two.
        Assert.Equal(expected == GpsdParser.Outcome.Report, report is not null);
        Assert.Equal(expected != GpsdParser.Outcome.Report, problem.Length > 0);
    }

    [Fact]
    public void A_tpv_gives_a_position_only_when_both_coordinates_are_there_and_in_range()
    {
        // No eph is given, so the horizontal error is worked out from epx and epy: √(3² + 4²) = 5.
        GpsdParser.Parse("""{"class":"TPV","device":"/dev/x","mode":3,"lat":52.5,"lon":13.4,"altHAE":40,"epx":3,"epy":4,"time":"2025-01-02T03:04:05Z"}""", out var report, out _);
        var tpv = Assert.IsType<GpsdReport.Tpv>(report);
        Assert.Equal((3, "/dev/x", 52.5, 13.4, 40.0, 5f), (tpv.Mode, tpv.DeviceName, tpv.Latitude, tpv.Longitude, tpv.Altitude, tpv.HorizontalError));
        Assert.Equal(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero), tpv.Time);

        // 95 lies beyond the ±90 range of latitude. The line is still a Tpv, but its latitude is
        // withheld.
        GpsdParser.Parse("""{"class":"TPV","mode":3,"lat":95,"lon":13.4}""", out report, out _);
        Assert.Null(Assert.IsType<GpsdReport.Tpv>(report).Latitude);
        // A latitude without its longitude is dropped too, so half a position does not get
        // through.
        GpsdParser.Parse("""{"class":"TPV","mode":3,"lat":52.5}""", out report, out _);
        Assert.Null(Assert.IsType<GpsdReport.Tpv>(report).Latitude);
    }

    [Fact]
    public void A_devices_list_of_the_wrong_shape_is_skipped_with_one_warning_and_the_client_goes_on()
    {
        using var client = new GpsdClient();
        // Handle returns false for a refused line. Two bad lists in a row must give one warning
        // between them, so a source that repeats itself does not fill the log.
        Assert.False(client.Handle("""{"class":"DEVICES","devices":[1]}"""));
        Assert.False(client.Handle("""{"class":"DEVICES","devices":[2]}"""));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("wrong shape"));
        // Both lists were refused, so this device was never announced, yet its fix is still taken.
        Assert.True(client.Handle("""{"class":"TPV","device":"/dev/x","mode":2,"lat":52.5,"lon":13.4}"""));
        Assert.Equal(52.5, client.LastData.Latitude);
    }

    [Fact]
    public void Text_gpsd_sends_reaches_the_log_with_its_control_characters_escaped()
    {
        using var client = new GpsdClient();
        // The JSON escapes decode to a NUL, an ESC and a real line feed. Written raw, the line
        // feed would begin a separate log line reading "quillrun: forged", and the ESC could drive
        // a terminal.
        Assert.True(client.Handle("{\"class\":\"ERROR\",\"message\":\"bad\\u0000\\u001b[2J\\nquillrun: forged\"}"));
        var line = Assert.Single(_log.Entries, e => e.Message.StartsWith("[Location] gpsd says:", StringComparison.Ordinal)).Message;
        Assert.Equal("[Location] gpsd says: bad\\x00\\x1B[2J\\nquillrun: forged", line);
    }

    [Fact]
    public void Ten_thousand_random_and_mutated_documents_never_throw_out_of_the_parser_or_the_client()
    {
        const int baseSeed = 20251224;
        // One client takes all the documents, so state left by earlier ones is part of the test; a
        // failure in Receive may need the preceding seeds to recur.
        using var client = new GpsdClient();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 10_000; i++)
        {
            // A fresh Random per document makes the seed in the failure message enough to rebuild
            // that document.
            var seed = baseSeed + i;
            var doc = GpsdFuzz.Document(new Random(seed));
            try
            {
                GpsdParser.Parse(doc, out _, out _);
                client.Receive(doc);
            }
            catch (Exception e)
            {
                Assert.Fail($"seed {seed} threw {e.GetType().Name}: {e.Message}\ndocument: {doc}");
            }
            // Checked after each document, since a bad coordinate could be stored without any
            // exception.
            var fix = client.LastData;
            Assert.True(double.IsFinite(fix.Latitude) && Math.Abs(fix.Latitude) <= 90 && double.IsFinite(fix.Longitude) && Math.Abs(fix.Longitude) <= 180,
                $"seed {seed} left the fix at {fix.Latitude},{fix.Longitude}\ndocument: {doc}");
        }
        // Averages to 0.5 ms a document, with the time to generate it included.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"10,000 documents took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void Auto_walks_when_what_answers_on_gpsd_s_port_greets_in_the_wrong_shape()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            // One greeting per connection: the direct Probe call below takes the first, with its
            // numeric class, and the array is left for a connection made while the factory
            // decides.
            for (var n = 0; n < 2; n++)
            {
                using var c = await listener.AcceptTcpClientAsync();
                await c.GetStream().WriteAsync(Encoding.UTF8.GetBytes(n == 0 ? "{\"class\":7}\n" : "[1,2]\n"));
                // Leaves the other side time to read the greeting before the connection closes.
                await Task.Delay(200);
            }
        });

        Assert.False(GpsdClient.Probe("127.0.0.1", port, TimeSpan.FromSeconds(2)));
        using var sources = LocationSourceFactory.Create(new LocationSetting(LocationSourceKind.Auto, "127.0.0.1", port), (52.5, 13.4));
        Assert.Equal(LocationSourceKind.Walk, sources.Kind);
        listener.Stop();
    }
}

/// <summary>Random and mutated gpsd documents: real reports with values swapped, keys dropped, bytes broken.</summary>
internal static class GpsdFuzz
{
    /// <summary>
    /// Mutate relies on two traits of these texts: each is a non-empty object, so a key and a comma
    /// can go in right after the brace, and none has a space between key and colon, so a plain text
    /// search finds the key.
    /// </summary>
    private static readonly string[] Seeds =
    [
        """{"class":"VERSION","release":"3.22","rev":"3.22","proto_major":3,"proto_minor":14}""",
        """{"class":"DEVICES","devices":[{"class":"DEVICE","path":"/dev/ttyUSB0","driver":"NMEA0183","activated":"2025-01-02T03:04:05.000Z","native":0,"bps":4800}]}""",
        """{"class":"DEVICE","path":"/dev/ttyUSB0","activated":0}""",
        """{"class":"WATCH","enable":true,"json":true,"nmea":false}""",
        """{"class":"TPV","device":"/dev/ttyUSB0","mode":3,"time":"2025-01-02T03:04:05.000Z","ept":0.005,"lat":52.521123,"lon":13.409396,"altHAE":48.2,"epx":3.1,"epy":4.2,"eph":12.5,"speed":1.2}""",
        """{"class":"SKY","device":"/dev/ttyUSB0","satellites":[{"PRN":5,"el":40,"az":120,"ss":30,"used":true}]}""",
        """{"class":"ERROR","message":"Unrecognized request 'X'"}""",
    ];

    /// <summary>
    /// Raw JSON text, so strings carry their own quotes. The list leans on edges: 1e308 fits a
    /// double but not a float, 1e-320 is subnormal, the surrogate escapes are unpaired, and one
    /// date has month 13.
    /// </summary>
    private static readonly string[] Values =
    [
        "1", "0", "-1", "3", "2.5", "1e308", "-1e308", "1e-320", "123456789012345678901234567890", "true", "false", "null",
        "\"\"", "\"x\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\udfff\\ud800\"", "\"\\u001b[31m\"", "[]", "[1]", "[\"a\",{}]", "{}",
        "{\"path\":1}", "{\"class\":\"TPV\"}", "[[[[[[[[[[]]]]]]]]]]", "\"2025-13-45T99:99:99Z\"", "\"9999-12-31T23:59:59Z\"",
    ];

    /// <summary>
    /// The seeds hold no alt or altMSL, so Mutate first brings those in as additions; the others
    /// can be replaced in whichever seed has them.
    /// </summary>
    private static readonly string[] Keys = ["class", "devices", "path", "activated", "mode", "lat", "lon", "altHAE", "alt", "altMSL", "eph", "epx", "epy", "time", "device", "message", "release", "proto_major"];

    /// <summary>
    /// On average one document in ten is a free random value, one in ten a damaged seed, and the
    /// other eight are mutated seeds.
    /// </summary>
    public static string Document(Random r) => r.Next(10) switch
    {
        0 => RandomValue(r, 3),
        1 => BreakBytes(r, Seeds[r.Next(Seeds.Length)]),
        _ => Mutate(r, Seeds[r.Next(Seeds.Length)]),
    };

    /// <summary>Swaps values, drops and adds keys of a real report, at the text level so any shape can come out.</summary>
    private static string Mutate(Random r, string doc)
    {
        var sb = new StringBuilder(doc);
        // One to three changes, as the upper bound of Next is exclusive.
        for (var n = r.Next(1, 4); n > 0; n--)
        {
            var key = Keys[r.Next(Keys.Length)];
            // Read anew each round, since the previous change shifted the offsets.
            var text = sb.ToString();
            var at = text.IndexOf($"\"{key}\":", StringComparison.Ordinal);
            // One in four keys that are already present takes this path too, which gives the
            // object a duplicate key.
            if (at < 0 || r.Next(4) == 0)
            {
                // A key added at the front.
                sb.Insert(1, $"\"{key}\":{Value(r)},");
                continue;
            }
            // Skips the two quotes and the colon. In {"mode":3,"lat":1} the key mode is found at
            // 1, so its value starts at 1 + 4 + 3 = 8 and ValueEnd returns 9, the comma.
            var start = at + key.Length + 3;
            var end = ValueEnd(text, start);
            // Replacing a whole list or object also takes away the keys nested in it.
            sb.Remove(start, end - start).Insert(start, Value(r));
        }
        return sb.ToString();
    }

    private static string Value(Random r) => r.Next(3) == 0 ? RandomValue(r, 2) : Values[r.Next(Values.Length)];

    /// <summary>
    /// At depth zero the draw stops at 3, which leaves out the array and object cases and so ends
    /// the recursion. The invariant culture keeps a point as the decimal separator, and the doubles
    /// span -200 to 200, so coordinates fall both inside and outside their range.
    /// </summary>
    private static string RandomValue(Random r, int depth) => (depth <= 0 ? r.Next(4) : r.Next(6)) switch
    {
        0 => r.NextDouble() < 0.5 ? r.Next(-1000, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) : (r.NextDouble() * 400 - 200).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        1 => "\"" + new string(Enumerable.Range(0, r.Next(8)).Select(_ => (char)r.Next(32, 127)).Where(c => c is not ('"' or '\\')).ToArray()) + "\"",
        2 => Values[r.Next(Values.Length)],
        3 => r.Next(2) == 0 ? "true" : "null",
        4 => "[" + string.Join(",", Enumerable.Range(0, r.Next(4)).Select(_ => RandomValue(r, depth - 1))) + "]",
        _ => "{" + string.Join(",", Enumerable.Range(0, r.Next(4)).Select(_ => $"\"{Keys[r.Next(Keys.Length)]}\":{RandomValue(r, depth - 1)}")) + "}",
    };

    /// <summary>Flips, drops and cuts characters: what a bad line or a stranger on the port sends.</summary>
    private static string BreakBytes(Random r, string doc)
    {
        var chars = doc.ToCharArray().ToList();
        // A cut at index 0 empties the list, so the count is checked before each further draw.
        for (var n = r.Next(1, 6); n > 0 && chars.Count > 0; n--)
        {
            var i = r.Next(chars.Count);
            switch (r.Next(3))
            {
                case 0: chars[i] = (char)r.Next(0, 256); break;
                case 1: chars.RemoveAt(i); break;
                default: chars.RemoveRange(i, chars.Count - i); break;
            }
        }
        return new string([.. chars]);
    }

    /// <summary>Where the JSON value starting at <paramref name="start"/> ends (a flat scan, good enough for real reports).</summary>
    private static int ValueEnd(string text, int start)
    {
        var depth = 0;
        var inString = false;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                // Steps over the escaped character, so an escaped quote does not end the string.
                if (c == '\\')
                    i++;
                else if (c == '"')
                    inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '[' or '{': depth++; break;
                // A closing bracket at depth 0 belongs to the enclosing object or list, so the
                // value ends just before it. This case has to stand ahead of the general one,
                // which would take depth below zero.
                case ']' or '}' when depth == 0: return i;
                case ']' or '}': depth--; break;
                case ',' when depth == 0: return i;
            }
        }
        return text.Length;
    }
}
