using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Game.Content;

/// <summary>
/// The made content kept in the cache folder, so a start after the first reads it instead of making it
/// again. The file carries a key: a hash of the code that makes the content (the module version ids of
/// its assemblies, which change with every change to that code) and of what it is made from
/// (<see cref="ContentInputs"/>); a file of another key is made afresh, so changed art is never stale.
/// The payload carries its own SHA-256, so a short or damaged file is noticed before anything of it is
/// used; then the content is made again and the file rewritten.
/// </summary>
/// <remarks>
/// The file is written beside its final name and renamed over it, so a reader sees the old file or the
/// new one, never half of one. It is not flushed to the disk first: a file cut short by a power cut
/// fails its hash and is made again, which is all a cache needs.
/// </remarks>
public static class ContentCache
{
    public const string FileName = "content.bin";

    /// <summary>Bumped when the layout below changes; it is part of the key.</summary>
    public const int FormatVersion = 1;

    private static ReadOnlySpan<byte> Magic => "QRCONTNT"u8;
    private const int KeyLength = 32;
    private const int HeaderLength = 8 + 4 + KeyLength + 8 + 32;

    /// <summary>
    /// The key of content made by this build from <paramref name="inputs"/>: the content code's assemblies
    /// (this game's and the engine's, whose meshes, clips and textures the content is made of), the format,
    /// the byte order the arrays are stored in, and the inputs.
    /// </summary>
    public static byte[] KeyFor(ContentInputs inputs)
    {
        var text = new StringBuilder()
            .Append("quillrun content ").Append(FormatVersion)
            .Append(";game ").Append(typeof(GameContent).Assembly.ManifestModule.ModuleVersionId)
            .Append(";engine ").Append(typeof(Mesh).Assembly.ManifestModule.ModuleVersionId)
            .Append(";little-endian ").Append(BitConverter.IsLittleEndian)
            .Append(';').Append(inputs.ToString());
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// The content in <paramref name="path"/> if the file is whole and of <paramref name="key"/>; otherwise
    /// null and <paramref name="problem"/> says why (a missing file is not a problem, and says so). The file
    /// is read straight into the content's arrays and hashed on the way, and nothing read is handed out
    /// before the hash has matched; <paramref name="progress"/> hears how much is read (0..1).
    /// </summary>
    public static GameContent? TryRead(string path, ReadOnlySpan<byte> key, out string problem, IProgress<float>? progress = null)
    {
        try
        {
            if (!File.Exists(path))
            {
                problem = "none kept yet";
                return null;
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
            Span<byte> header = stackalloc byte[HeaderLength];
            if (file.Length < HeaderLength || file.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) < HeaderLength
                || !header[..Magic.Length].SequenceEqual(Magic))
            {
                problem = "not a content file";
                return null;
            }
            var at = Magic.Length;
            if (BitConverter.ToInt32(header[at..]) != FormatVersion)
            {
                problem = "written in another format";
                return null;
            }
            at += 4;
            if (!header.Slice(at, KeyLength).SequenceEqual(key))
            {
                problem = "made by another build or from other inputs";
                return null;
            }
            at += KeyLength;
            var length = BitConverter.ToInt64(header[at..]);
            at += 8;
            var hash = header.Slice(at, 32).ToArray();
            if (length != file.Length - HeaderLength)
            {
                problem = $"cut short or padded ({file.Length - HeaderLength} bytes of {length})";
                return null;
            }
            using var reader = new Reader(file, length, progress);
            var content = ReadContent(reader);
            if (!reader.AtEnd)
            {
                problem = "has bytes after the content";
                return null;
            }
            if (!reader.Hash().AsSpan().SequenceEqual(hash))
            {
                problem = "damaged (its hash does not match)";
                return null;
            }
            problem = "";
            return content;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot read it: {e.Message}";
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // Damage the lengths show before the hash does (or, whole and of this key, a fault of the
            // writer): never worth a crash.
            problem = $"unreadable: {e.Message}";
            return null;
        }
    }

    /// <summary>Writes <paramref name="content"/> under <paramref name="key"/>; false (and why) when the folder cannot take it.</summary>
    /// <remarks>The payload goes straight to the file, hashed on the way, and the header is filled in last:
    /// the tens of megabytes are never held a second time.</remarks>
    public static bool TryWrite(string path, GameContent content, ReadOnlySpan<byte> key, out string problem)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
                RemoveLeftovers(dir, Path.GetFileName(path));
            }
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1 << 16))
            {
                file.Write(new byte[HeaderLength]);
                var hashing = new HashingWriter(file);
                using (var w = new BinaryWriter(hashing, Encoding.UTF8, leaveOpen: true))
                    WriteContent(w, content);
                var length = file.Position - HeaderLength;
                file.Position = 0;
                file.Write(Magic);
                file.Write(BitConverter.GetBytes(FormatVersion));
                file.Write(key);
                file.Write(BitConverter.GetBytes(length));
                file.Write(hashing.Hash());
            }
            File.Move(temp, path, overwrite: true);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the temporary file is left where it could not be written anyway.
            }
            return false;
        }
    }

    /// <summary>How old a temporary file must be before it counts as left by a writer that never finished.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromHours(1);

    /// <summary>Removes the temporary files of writes that never got to their rename (the game quit or died meanwhile).</summary>
    private static void RemoveLeftovers(string dir, string name)
    {
        foreach (var temp in Directory.EnumerateFiles(dir, name + ".*.tmp"))
        {
            try
            {
                if (File.GetLastWriteTimeUtc(temp) < TimeProvider.System.GetUtcNow().UtcDateTime - LeftoverAge)
                    File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another start's, or not ours to remove: left alone.
            }
        }
    }

    private static void WriteContent(BinaryWriter w, GameContent content)
    {
        WriteMeshes(w, content.Meshes);
        WriteMeshes(w, content.MapMeshes);
        w.Write(content.Clips.Count);
        foreach (var clip in content.Clips.Values)
        {
            w.Write(clip.Name);
            w.Write(clip.SampleRate);
            WriteArray<float>(w, clip.Samples);
        }
        WriteAtlas(w, content.AnimalSprites);
    }

    private static GameContent ReadContent(Reader r)
    {
        var meshes = ReadMeshes(r);
        var mapMeshes = ReadMeshes(r);
        var clipCount = r.Count();
        var clips = new Dictionary<string, AudioClip>(clipCount, StringComparer.Ordinal);
        for (var i = 0; i < clipCount; i++)
        {
            var name = r.String();
            var rate = r.Int();
            clips[name] = new AudioClip(name, r.Array<float>(), rate);
        }
        var atlas = ReadAtlas(r);
        return GameContent.From(meshes, mapMeshes, clips, atlas);
    }

    private static void WriteMeshes(BinaryWriter w, IReadOnlyDictionary<string, Mesh> meshes)
    {
        w.Write(meshes.Count);
        foreach (var (key, mesh) in meshes)
        {
            w.Write(key);
            w.Write(mesh.Name);
            WriteArray<Vector3>(w, mesh.Vertices);
            WriteArray<Vector3>(w, mesh.Normals);
            WriteArray<Color>(w, mesh.Colors);
            WriteArray<ushort>(w, mesh.Indices);
            w.Write(mesh.Uvs is not null);
            if (mesh.Uvs is { } uvs)
                WriteArray<Vector2>(w, uvs);
        }
    }

    private static Dictionary<string, Mesh> ReadMeshes(Reader r)
    {
        var count = r.Count();
        var meshes = new Dictionary<string, Mesh>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = r.String();
            var name = r.String();
            var vertices = r.Array<Vector3>();
            var normals = r.Array<Vector3>();
            var colors = r.Array<Color>();
            var indices = r.Array<ushort>();
            var uvs = r.Bool() ? r.Array<Vector2>() : null;
            meshes[key] = new Mesh(name, vertices, normals, colors, indices, uvs);
        }
        return meshes;
    }

    private static void WriteAtlas(BinaryWriter w, SpriteAtlas atlas)
    {
        // The sprites share their sheets: each texture is written once and the sprites name it by number.
        var textures = new List<Texture>();
        var frames = new List<(string Name, int Texture, RectF Source)>();
        foreach (var name in atlas.Names)
        {
            atlas.TryGet(name, out var frame);
            var index = textures.IndexOf(frame.Texture);
            if (index < 0)
            {
                index = textures.Count;
                textures.Add(frame.Texture);
            }
            frames.Add((name, index, frame.Source));
        }
        w.Write(atlas.Name);
        w.Write(textures.Count);
        foreach (var t in textures)
        {
            w.Write(t.Name);
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Smooth);
            w.Write(t.Mipmaps);
            WriteArray<byte>(w, t.Pixels);
        }
        w.Write(frames.Count);
        foreach (var (name, texture, source) in frames)
        {
            w.Write(name);
            w.Write(texture);
            w.Write(source.X);
            w.Write(source.Y);
            w.Write(source.Width);
            w.Write(source.Height);
        }
    }

    private static SpriteAtlas ReadAtlas(Reader r)
    {
        var atlas = new SpriteAtlas(r.String());
        var textures = new Texture[r.Count()];
        for (var i = 0; i < textures.Length; i++)
        {
            var name = r.String();
            var width = r.Int();
            var height = r.Int();
            var smooth = r.Bool();
            var mipmaps = r.Bool();
            textures[i] = new Texture(name, width, height, r.Array<byte>()) { Smooth = smooth, Mipmaps = mipmaps };
        }
        var frames = r.Count();
        for (var i = 0; i < frames; i++)
        {
            var name = r.String();
            var texture = r.Int();
            if (texture < 0 || texture >= textures.Length)
                throw new InvalidDataException($"sprite '{name}' names texture {texture} of {textures.Length}");
            atlas.Add(name, textures[texture], new RectF(r.Float(), r.Float(), r.Float(), r.Float()));
        }
        foreach (var t in textures)
            t.MarkDirty();
        return atlas;
    }

    private static void WriteArray<T>(BinaryWriter w, T[] items) where T : unmanaged
    {
        w.Write(items.Length);
        w.Write(MemoryMarshal.AsBytes(items.AsSpan()));
    }

    /// <summary>Passes what is written on to a file and hashes it on the way.</summary>
    private sealed class HashingWriter(Stream file) : Stream
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public byte[] Hash() => _hash.GetHashAndReset();

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.AppendData(buffer);
            file.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void WriteByte(byte value) => Write([value]);

        public override void Flush() => file.Flush();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                _hash.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Reads the payload front to back, hashing what it reads; every length is checked against what is
    /// left before anything is made that size.
    /// </summary>
    private sealed class Reader : IDisposable
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly byte[] _small = new byte[4096];
        private readonly Stream _stream;
        private readonly long _length;
        private readonly IProgress<float>? _progress;
        private long _left;
        private long _reported;

        public Reader(Stream stream, long length, IProgress<float>? progress)
        {
            _stream = stream;
            _length = length;
            _progress = progress;
            _left = length;
            _reported = length;
        }

        public bool AtEnd => _left == 0;

        public void Dispose() => _hash.Dispose();

        public byte[] Hash() => _hash.GetHashAndReset();

        private void Fill(Span<byte> into)
        {
            if (into.Length > _left)
                throw new InvalidDataException($"{into.Length} bytes wanted, {_left} left");
            _stream.ReadExactly(into);
            _hash.AppendData(into);
            _left -= into.Length;
            // Every few hundred kilobytes, so the loading bar moves while a large file comes in.
            if (_progress is not null && _reported - _left > 1 << 18)
            {
                _reported = _left;
                _progress.Report(1f - (float)_left / _length);
            }
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            var into = _small.AsSpan(0, count);
            Fill(into);
            return into;
        }

        public int Int() => BitConverter.ToInt32(Take(4));

        public float Float() => BitConverter.ToSingle(Take(4));

        public bool Bool() => Take(1)[0] switch
        {
            0 => false,
            1 => true,
            var b => throw new InvalidDataException($"{b} is not a yes or no"),
        };

        public int Count()
        {
            var n = Int();
            // Nothing in the file is shorter than a byte, so a count larger than what is left is damage.
            if (n < 0 || n > _left)
                throw new InvalidDataException($"a count of {n} with {_left} bytes left");
            return n;
        }

        public string String()
        {
            // BinaryWriter's string: the UTF-8 length as a 7-bit varint, then the bytes.
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28)
                    throw new InvalidDataException("a string's length runs on");
                var b = Take(1)[0];
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
            }
            if (length > _small.Length)
                throw new InvalidDataException($"a name of {length} bytes");
            return Encoding.UTF8.GetString(Take(length));
        }

        public T[] Array<T>() where T : unmanaged
        {
            var n = Int();
            var size = Unsafe.SizeOf<T>();
            if (n < 0 || (long)n * size > _left)
                throw new InvalidDataException($"{n} items of {size} bytes with {_left} bytes left");
            var items = GC.AllocateUninitializedArray<T>(n);
            Fill(MemoryMarshal.AsBytes(items.AsSpan()));
            return items;
        }
    }
}
