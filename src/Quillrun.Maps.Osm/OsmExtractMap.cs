using System.Diagnostics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Platform;

namespace Quillrun.Maps.Osm;

/// <summary>
/// Opens a player's extract for the map: tells its format from its content, finds its index in the cache
/// folder by the extract's size, time and hash, and indexes it when there is none yet. Every way this can
/// fail ends in <see cref="OsmExtractException"/> with a message for the log.
/// </summary>
public static class OsmExtractMap
{
    public static OsmExtractIndex Open(string extract, string cacheFolder, CancellationToken cancellation = default)
    {
        var name = Path.GetFileName(extract);
        // Only a regular file: a pipe would hold the open forever and a device would be hashed without end.
        using (var probe = RegularFile.TryOpenRead(extract, long.MaxValue, out var problem))
        {
            if (probe is null)
                throw new OsmExtractException(problem == "it does not exist" ? $"the map file {extract} does not exist" : $"the map file {extract} cannot be read: {problem}");
        }
        OsmFileKind kind;
        OsmExtractKey key;
        try
        {
            kind = OsmFileSniffer.Detect(extract, out var why) ?? throw new OsmExtractException($"{extract} is not an OpenStreetMap extract: {why}");
            key = OsmExtractKey.Of(extract, cancellation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OsmExtractException($"the map file {extract} cannot be read: {e.Message}", e);
        }
        Directory.CreateDirectory(cacheFolder);
        var indexPath = Path.Combine(cacheFolder, key.FileName(extract));
        if (File.Exists(indexPath))
        {
            var cached = OsmExtractIndex.TryOpen(indexPath, out var why);
            if (cached is not null && cached.Key.Matches(key))
            {
                Log.Info($"[Map] map {name}: index {indexPath} ({cached.Summary})");
                return Drawable(cached, extract);
            }
            cached?.Dispose();
            Log.Warning($"[Map] map {name}: the index {indexPath} is unusable ({(cached is null ? why : "made from another file")}); indexing again");
        }
        Log.Info($"[Map] map {name} ({kind}, {key.Size / 1e6:0.0} MB): indexing it once into {cacheFolder}");
        var clock = Stopwatch.StartNew();
        OsmIndexSummary summary;
        try
        {
            summary = OsmIndexBuilder.Build(extract, kind, key, indexPath, cancellation);
        }
        catch (InvalidDataException e)
        {
            throw new OsmExtractException($"the map file {extract} cannot be used: {e.Message}", e);
        }
        catch (System.Xml.XmlException e)
        {
            throw new OsmExtractException($"the map file {extract} is not well-formed XML ({e.Message})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OsmExtractException($"the map file {extract} could not be indexed: {e.Message}", e);
        }
        foreach (var problem in summary.Problems())
            Log.Warning($"[Map] map {name}: {problem}");
        var index = OsmExtractIndex.TryOpen(indexPath, out var reopen)
            ?? throw new OsmExtractException($"the index of {extract} was written but cannot be read back: {reopen}");
        Log.Info($"[Map] map {name}: indexed in {clock.Elapsed.TotalSeconds:0.0} s ({summary}; index {new FileInfo(indexPath).Length / 1e6:0.0} MB)");
        LetGoOfEarlierIndexes(extract, cacheFolder, indexPath);
        return Drawable(index, extract);
    }

    /// <summary>
    /// An extract with nodes but nothing the map draws (no street, building, area, river or tree) would show
    /// bare ground over its whole area; the drawn city is better than that, and the log says why.
    /// </summary>
    private static OsmExtractIndex Drawable(OsmExtractIndex index, string extract)
    {
        if (index.Summary.Tiles > 0)
            return index;
        index.Dispose();
        throw new OsmExtractException($"the map file {extract} holds nothing the map draws (no streets, buildings, water, green areas or trees)");
    }

    /// <summary>
    /// Deletes the indexes of the same file's earlier downloads (a new index was just made because it
    /// changed), so the cache does not grow with every update of the extract. Indexes of other files stay.
    /// </summary>
    private static void LetGoOfEarlierIndexes(string extract, string cacheFolder, string keep)
    {
        try
        {
            foreach (var old in Directory.EnumerateFiles(cacheFolder, OsmExtractKey.PathPrefix(extract) + "*" + OsmExtractKey.IndexExtension))
            {
                if (Path.GetFullPath(old) == Path.GetFullPath(keep))
                    continue;
                File.Delete(old);
                Log.Info($"[Map] map {Path.GetFileName(extract)}: removed the index of its earlier version, {Path.GetFileName(old)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Map] the index of an earlier version of {extract} could not be removed: {e.Message}");
        }
    }
}

/// <summary>An extract that cannot be made into a map; the message says why, for the log.</summary>
public sealed class OsmExtractException : Exception
{
    public OsmExtractException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
