using OsmSharp;
using OsmSharp.Streams;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Reads an extract's objects through OsmSharp, one pass at a time, leaving out the kinds a pass does not
/// need. An XML extract is first copied without the elements OsmSharp cannot read (see <see cref="OsmXmlCleaner"/>).
/// </summary>
internal sealed class OsmExtractReader : IDisposable
{
    private readonly string _path;
    private readonly OsmFileKind _kind;
    private readonly string? _cleanCopy;

    public OsmExtractReader(string path, OsmFileKind kind, string scratchFolder, CancellationToken cancellation)
    {
        _path = path;
        _kind = kind;
        if (kind != OsmFileKind.Xml)
            return;
        Directory.CreateDirectory(scratchFolder);
        _cleanCopy = Path.Combine(scratchFolder, $"clean-{Environment.ProcessId}-{Guid.NewGuid():N}.osm");
        try
        {
            using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var output = new FileStream(_cleanCopy, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            OsmXmlCleaner.Copy(input, output, cancellation);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The objects of the extract, leaving out what is asked to be left out.</summary>
    public IEnumerable<OsmGeo> Read(bool nodes, bool ways, bool relations)
    {
        using var stream = new FileStream(_cleanCopy ?? _path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using OsmStreamSource source = _kind == OsmFileKind.Pbf ? new PBFOsmStreamSource(stream) : new XmlOsmStreamSource(stream);
        foreach (var o in source.EnumerateAndIgore(!nodes, !ways, !relations))
        {
            if (o is null)
                continue;
            yield return o;
        }
    }

    public void Dispose()
    {
        if (_cleanCopy is null)
            return;
        try
        {
            File.Delete(_cleanCopy);
        }
        catch (IOException)
        {
        }
    }
}
