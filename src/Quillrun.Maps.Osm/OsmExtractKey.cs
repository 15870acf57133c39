using System.Security.Cryptography;

namespace Quillrun.Maps.Osm;

/// <summary>
/// What an index was made from: the extract's size, last write time and SHA-256. Any of them changing means
/// a new index; the index file is named by all three so an old one is never read for a new extract.
/// </summary>
public readonly record struct OsmExtractKey(long Size, long WriteTicks, byte[] Sha256)
{
    public static OsmExtractKey Of(string path, CancellationToken cancellation = default)
    {
        var info = new FileInfo(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 20];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            cancellation.ThrowIfCancellationRequested();
            sha.AppendData(buffer, 0, n);
        }
        return new OsmExtractKey(stream.Length, info.LastWriteTimeUtc.Ticks, sha.GetHashAndReset());
    }

    /// <summary>
    /// The index's file name for the extract at <paramref name="extractPath"/>: a digest of the path, then one
    /// of size, time and hash. The first part lets the index of a file's earlier download be found and let go.
    /// </summary>
    public string FileName(string extractPath)
    {
        var bytes = new byte[16 + Sha256.Length];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 8), Size);
        BitConverter.TryWriteBytes(bytes.AsSpan(8, 8), WriteTicks);
        Sha256.CopyTo(bytes, 16);
        return PathPrefix(extractPath) + Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 12)) + IndexExtension;
    }

    public const string IndexExtension = ".qrmap";

    /// <summary>What the names of every index made from the file at <paramref name="extractPath"/> start with.</summary>
    public static string PathPrefix(string extractPath) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(extractPath))).AsSpan(0, 6)) + "-";

    public bool Matches(OsmExtractKey other) =>
        Size == other.Size && WriteTicks == other.WriteTicks && Sha256.AsSpan().SequenceEqual(other.Sha256);
}
