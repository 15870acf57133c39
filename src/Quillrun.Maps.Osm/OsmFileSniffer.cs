using System.Text;
using System.Xml;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Tells an OpenStreetMap file's format from its first bytes, whatever its name ends with: players rename
/// downloads, and a file called .osm.pbf may be a web page that a browser saved instead.
/// </summary>
public static class OsmFileSniffer
{
    // A PBF file starts with the 4-byte length of its first blob header, which names an "OSMHeader" blob.
    private static readonly byte[] PbfFirstBlob = [0x0A, 0x09, .. "OSMHeader"u8];

    /// <summary>The format of <paramref name="path"/>, or null with <paramref name="why"/> saying what it is instead.</summary>
    public static OsmFileKind? Detect(string path, out string why)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Detect(stream, out why);
    }

    /// <summary>Reads from the stream's start; leaves its position wherever it got to.</summary>
    public static OsmFileKind? Detect(Stream stream, out string why)
    {
        var head = new byte[512];
        var n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        why = "";
        if (n == 0)
        {
            why = "the file is empty";
            return null;
        }
        var bytes = head.AsSpan(0, n);
        if (bytes.Length >= 4 + PbfFirstBlob.Length && bytes[4..].StartsWith(PbfFirstBlob))
        {
            var headerLength = (bytes[0] << 24) | (bytes[1] << 16) | (bytes[2] << 8) | bytes[3];
            if (headerLength is > 0 and < 64 * 1024)
                return OsmFileKind.Pbf;
        }
        if (bytes.StartsWith("BZh"u8))
        {
            why = "it is compressed with bzip2; unpack it first (bunzip2 FILE)";
            return null;
        }
        if (bytes.Length >= 2 && bytes[0] == 0x1F && bytes[1] == 0x8B)
        {
            why = "it is compressed with gzip; unpack it first (gunzip FILE)";
            return null;
        }
        stream.Position = 0;
        var root = XmlRootName(stream);
        if (root == "osm")
            return OsmFileKind.Xml;
        why = root is null ? "it is neither OSM PBF nor XML" : $"it is XML but its root element is <{root}>, not <osm>";
        return null;
    }

    private static string? XmlRootName(Stream stream)
    {
        try
        {
            using var reader = XmlReader.Create(stream, new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Ignore,
                XmlResolver = null,
                CloseInput = false,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
                IgnoreWhitespace = true,
            });
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                    return reader.LocalName;
            }
            return null;
        }
        catch (XmlException)
        {
            return null;
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
