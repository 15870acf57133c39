/*
 * Checks reading and recognition of OSM files against samples fetched by OsmSamples and small
 * files written on the spot. The London sample goes through OsmFileSniffer and then
 * OsmExtractReader in both formats and must give the same objects, while the island sample is
 * counted against its own JSON listing. A table of misnamed, compressed, empty and foreign files
 * then tests the sniffer alone. The tests share no state beyond the cached samples.
 */
using System.Text.Json;
using OsmSharp;

namespace Quillrun.Maps.Osm.Tests;

/// <summary>The OSM library reads both formats of real files, and files are told apart by what they hold.</summary>
public sealed class OsmReadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder, which
    /// Dispose removes with whatever the test left in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quillrun-osm-read-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("pbf")]
    [InlineData("xml")]
    public void TheLondonSampleReadsTheSameFromPbfAndXml(string format)
    {
        var path = format == "pbf" ? OsmSamples.OsmReadPbf : OsmSamples.OsmReadXml;
        var kind = OsmFileSniffer.Detect(path, out _);
        Assert.Equal(format == "pbf" ? OsmFileKind.Pbf : OsmFileKind.Xml, kind);

        List<OsmGeo> all;
        // The list is filled inside the using block because the reader must still be open while
        // objects are drawn from it, and must be disposed before the folder is checked for
        // leftovers.
        using (var reader = new OsmExtractReader(path, kind!.Value, _dir, CancellationToken.None))
            all = reader.Read(nodes: true, ways: true, relations: true).ToList();
        // The cleaned copy of an XML file is gone with the reader.
        Assert.Empty(Directory.GetFiles(_dir));
        Assert.Equal(6, all.OfType<Node>().Count());
        var way = Assert.Single(all.OfType<Way>());
        // The XML way carries a <center> before its nodes, which the library alone would lose them to.
        Assert.Equal(27776903, way.Id);
        Assert.Equal([304994979L, 319408587, 319408586, 304994980, 304994981], way.Nodes);
        Assert.Equal("service", way.Tags["highway"]);
        Assert.Equal("üßé€", way.Tags["name"]);
        var cafe = all.OfType<Node>().Single(n => n.Id == 275452090);
        // Six decimals of a degree are about 0.1 m, so a small rounding difference between the two
        // formats passes.
        Assert.Equal(51.5075933, cafe.Latitude!.Value, 6);
        Assert.Equal(-0.1076186, cafe.Longitude!.Value, 6);
        Assert.Equal("bus", Assert.Single(all.OfType<Relation>()).Tags["route"]);
    }

    [Fact]
    public void SomesIslandHoldsWhatItsJsonListingSays()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(OsmSamples.SomesJson));
        // Counts the listing by its "type" field. A type absent from the listing would fail at the
        // lookup below with a KeyNotFoundException, not as a count of zero.
        var expected = json.RootElement.EnumerateArray().GroupBy(e => e.GetProperty("type").GetString()).ToDictionary(g => g.Key!, g => g.Count());
        using var reader = new OsmExtractReader(OsmSamples.SomesPbf, OsmFileKind.Pbf, _dir, CancellationToken.None);
        var all = reader.Read(nodes: true, ways: true, relations: true).ToList();
        Assert.Equal(expected["node"], all.OfType<Node>().Count());
        Assert.Equal(expected["way"], all.OfType<Way>().Count());
        Assert.Equal(expected["relation"], all.OfType<Relation>().Count());
        // A pass that leaves the nodes out still sees every way.
        Assert.Equal(expected["way"], reader.Read(nodes: false, ways: true, relations: false).Count());
    }

    [Fact]
    public void FilesAreToldApartByContentNotName()
    {
        var renamedPbf = Path.Combine(_dir, "london.osm");
        File.Copy(OsmSamples.OsmReadPbf, renamedPbf);
        var renamedXml = Path.Combine(_dir, "london.osm.pbf");
        File.Copy(OsmSamples.OsmReadXml, renamedXml);
        var gz = Path.Combine(_dir, "city.osm.pbf");
        // Just the start of a gzip file with no data behind it, so the sniffer has to name it
        // without unpacking anything.
        File.WriteAllBytes(gz, [0x1F, 0x8B, 8, 0, 0, 0]);
        var bz = Path.Combine(_dir, "city.osm.bz2");
        File.WriteAllText(bz, "BZh91AY&SY");
        var empty = Path.Combine(_dir, "empty.osm");
        File.WriteAllBytes(empty, []);
        var html = Path.Combine(_dir, "saved-page.osm.pbf");
        File.WriteAllText(html, "<html><body>Not found</body></html>");

        // Why is a fragment to be found in the sniffer's message, not the whole text.
        var cases = new (string Path, OsmFileKind? Kind, string Why)[]
        {
            (renamedPbf, OsmFileKind.Pbf, ""),
            (renamedXml, OsmFileKind.Xml, ""),
            (OsmSamples.SomesPbf, OsmFileKind.Pbf, ""),
            (OsmSamples.OsmReadInvalidXml, null, "root element is <root>, not <osm>"),
            (OsmSamples.SomesJson, null, "neither OSM PBF nor XML"),
            (gz, null, "gzip"),
            (bz, null, "bzip2"),
            (empty, null, "empty"),
            (html, null, "root element is <html>"),
        };
        foreach (var (path, kind, why) in cases)
        {
            var found = OsmFileSniffer.Detect(path, out var said);
            // Compared by hand so that a failure names the file and the sniffer's reason.
            Assert.True(kind == found, $"{Path.GetFileName(path)}: {found} ({said})");
            Assert.Contains(why, said);
        }
    }
}
