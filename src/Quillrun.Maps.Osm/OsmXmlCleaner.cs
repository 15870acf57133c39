using System.Xml;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Copies an OSM XML file keeping only the elements of the format itself (osm, bounds, node, way, relation,
/// tag, nd, member). Exports from query services add others, such as a way's &lt;center&gt; or a top-level
/// &lt;note&gt;, and OsmSharp's XML reader loses the nodes and tags of a way that holds one. The copy is
/// streamed, so a large file is never held in memory.
/// </summary>
internal static class OsmXmlCleaner
{
    private static readonly HashSet<string> Kept = ["osm", "bounds", "node", "way", "relation", "tag", "nd", "member"];

    /// <summary>Writes the cleaned copy; throws <see cref="XmlException"/> when the input is not well-formed.</summary>
    public static void Copy(Stream input, Stream output, CancellationToken cancellation)
    {
        using var reader = XmlReader.Create(input, new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            CloseInput = false,
        });
        using var writer = XmlWriter.Create(output, new XmlWriterSettings { CloseOutput = false, Indent = false });
        writer.WriteStartDocument();
        var count = 0;
        var rootSeen = false;
        // Skip leaves the reader on the node after the skipped element, which must then be looked at as it is.
        var advance = true;
        while (advance ? reader.Read() : !reader.EOF)
        {
            advance = true;
            if (++count % 50_000 == 0)
                cancellation.ThrowIfCancellationRequested();
            if (reader.NodeType == XmlNodeType.Element)
            {
                if (!rootSeen && reader.LocalName != "osm")
                    throw new XmlException($"the root element is <{reader.LocalName}>, not <osm>");
                rootSeen = true;
                if (!Kept.Contains(reader.LocalName))
                {
                    reader.Skip();
                    advance = false;
                    continue;
                }
                var empty = reader.IsEmptyElement;
                writer.WriteStartElement(reader.LocalName);
                writer.WriteAttributes(reader, defattr: false);
                if (empty)
                    writer.WriteEndElement();
            }
            else if (reader.NodeType == XmlNodeType.EndElement)
            {
                writer.WriteEndElement();
            }
        }
        writer.WriteEndDocument();
    }
}
