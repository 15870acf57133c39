/*
 * Writes a small OpenStreetMap file around a fixed place, runs the game to its end with the player
 * standing there, and checks what became of it. The evidence comes from four places: the log's
 * counts, the index file in the cache, the credit line in the JSON report of the controls, and the
 * screenshot. Block builds the file from distances in metres, so the counts expected in the test
 * depend on the ways it writes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillrun.Window.Tests;

/// <summary>The map drawn from a player's OpenStreetMap file, in the real window.</summary>
public sealed class ExtractMapWindowTests : IClassFixture<XDisplay>, IDisposable
{
    /// <summary>
    /// The player's place and the origin of the distances in Block; both use these constants, so
    /// the drawn block stays around the player.
    /// </summary>
    private const double Lat = 52.37202;
    private const double Lon = 4.89000;

    private readonly XDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-extract-").FullName;

    public ExtractMapWindowTests(XDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, true);

    [SkippableFact]
    public void A_written_extract_is_indexed_drawn_and_credited_on_the_map_screen()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        // Named as if it were PBF: the game goes by what the file holds.
        var extract = Path.Combine(_dir, "block.osm.pbf");
        File.WriteAllText(extract, Block());
        var png = Path.Combine(_dir, "extract-map.png");
        var report = Path.Combine(_dir, "ui.json");
        // The invariant culture keeps the decimal point, giving "walk:52.37202,4.89"; a culture
        // with decimal commas would blur the comma between the two numbers.
        var at = string.Create(CultureInfo.InvariantCulture, $"walk:{Lat},{Lon}");
        using var game = _display.RunToEnd($"--location {at} --map \"{extract}\" --window 540x960 --exit-after 7 --screenshot \"{png}\"", data,
            TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["QUILLRUN_DEBUG__UI_REPORT"] = report });
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains("[Map] map block.osm.pbf: indexed in", game.Output);
        // These follow from the four ways in Block: one highway, one building, and the park and
        // the pond as areas.
        Assert.Contains("1 streets, 1 buildings, 2 areas", game.Output);
        Assert.DoesNotContain(game.Lines, l => l.Contains("block.osm.pbf", StringComparison.Ordinal) && (l.Contains("warn:", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal)));
        // The cache lies inside this test's own data folder, so exactly one index means that this
        // run wrote it.
        Assert.Single(Directory.EnumerateFiles(Path.Combine(data, "cache", "osm"), "*.qrmap"));
        Picture.Keep(png);

        using var ui = JsonDocument.Parse(File.ReadAllText(report));
        // Single throws unless exactly one control has this name, so a missing or doubled credit
        // fails here.
        var credit = ui.RootElement.GetProperty("controls").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "MapAttributionText");
        Assert.Equal("© OpenStreetMap contributors", credit.GetProperty("text").GetString());
        Assert.True(credit.GetProperty("alpha").GetDouble() > 0.9);
        // Inside the window, below the counters.
        Assert.InRange(credit.GetProperty("y").GetDouble(), 40, 200);

        // The park and the pond are painted on the ground around the player.
        var shot = Picture.Load(png);
        Assert.True(shot.DistinctColours() > 30, $"{shot.DistinctColours()} colours");
    }

    /// <summary>A street, a house, a park and a pond around the player, as OSM XML.</summary>
    private static string Block()
    {
        var s = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<osm version=\"0.6\" generator=\"quillrun window tests\">\n");
        var id = 1;
        int Node(double east, double north)
        {
            // A degree of latitude is about 111,320 m; a degree of longitude shrinks with the
            // cosine of the latitude, to about 67,960 m here. So 60 m north adds 0.00054 degrees
            // and 60 m east 0.00088. Seven decimals keep about a centimetre.
            var lat = Lat + north / 111_320.0;
            var lon = Lon + east / (111_320.0 * Math.Cos(Lat * Math.PI / 180));
            s.Append(CultureInfo.InvariantCulture, $"<node id=\"{id}\" lat=\"{lat:0.0000000}\" lon=\"{lon:0.0000000}\"/>\n");
            return id++;
        }
        // Corners run south-west, south-east, north-east, north-west, and the first id is repeated
        // to close the way. The street takes nodes 1 and 2, so the house becomes 3, 4, 5, 6, 3.
        int[] Ring(double w, double so, double e, double n)
        {
            var a = Node(w, so);
            return [a, Node(e, so), Node(e, n), Node(w, n), a];
        }
        // Ways gather in their own builder because Node writes to the main one while a way's
        // arguments are evaluated; appended at the end, they follow all the nodes they refer to.
        var ways = new StringBuilder();
        var way = 1;
        void Way(int[] nodes, params string[] tags)
        {
            ways.Append(CultureInfo.InvariantCulture, $"<way id=\"{way++}\">");
            foreach (var n in nodes)
                ways.Append(CultureInfo.InvariantCulture, $"<nd ref=\"{n}\"/>");
            foreach (var t in tags)
            {
                // Splits at the first equals sign, so "building:levels=3" gives the key
                // "building:levels" and the value "3". Each tag needs one, and the text goes into
                // the XML unescaped.
                var eq = t.IndexOf('=');
                ways.Append($"<tag k=\"{t[..eq]}\" v=\"{t[(eq + 1)..]}\"/>");
            }
            ways.Append("</way>\n");
        }
        // Metres east and north of the player: a street 300 m long, passing 8 m to the south.
        Way([Node(-150, -8), Node(150, -8)], "highway=residential");
        Way(Ring(10, 10, 40, 30), "building=yes", "building:levels=3");
        Way(Ring(-60, 5, -5, 60), "leisure=park");
        Way(Ring(10, -60, 60, -20), "natural=water");
        return s.Append(ways).Append("</osm>\n").ToString();
    }
}
