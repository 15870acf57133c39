using System.Runtime.InteropServices;

namespace Quillrun.Engine.Platform;

/// <summary>
/// Reads files the player names (settings, a track to replay) only when they are regular files, and only
/// up to a limit. A size check on its own is not enough: a device (<c>/dev/zero</c>) or a pipe reports
/// no size at all, so it passes any limit and then never ends, or (a FIFO) blocks the open forever.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Opens <paramref name="path"/> (after links) for reading when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    /// <returns>The stream, which never gives more than <paramref name="maxBytes"/>; null with <paramref name="problem"/> saying why.</returns>
    public static Stream? TryOpenRead(string path, long maxBytes, out string problem)
    {
        try
        {
            if (!TryKind(path, out var regular, out var size, out problem))
                return null;
            if (!regular)
            {
                problem = "it is not a regular file (a folder, device, pipe or socket)";
                return null;
            }
            if (size > maxBytes)
            {
                problem = $"it is {size} bytes, over the limit of {maxBytes}";
                return null;
            }
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024, FileOptions.SequentialScan);
            return new BoundedStream(stream, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            return null;
        }
    }

    /// <summary>All the text of a regular file of at most <paramref name="maxBytes"/>; null with <paramref name="problem"/> saying why.</summary>
    public static string? TryReadAllText(string path, long maxBytes, out string problem)
    {
        using var stream = TryOpenRead(path, maxBytes, out problem);
        if (stream is null)
            return null;
        try
        {
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Whether something is at <paramref name="path"/> (a dangling link is nothing).</summary>
    public static bool Exists(string path) => TryKind(path, out _, out _, out _);

    private static bool TryKind(string path, out bool regular, out long size, out string problem)
    {
        regular = false;
        size = 0;
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = Directory.Exists(path) ? "it is a folder" : "it does not exist";
                return Directory.Exists(path);
            }
            regular = (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) == 0;
            size = info.Length;
            return true;
        }

        Span<byte> buffer = stackalloc byte[StatxSize];
        if (Statx(AtFdCwd, path, 0, StatxType | StatxSizeMask, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            problem = errno switch
            {
                ENOENT or ENOTDIR => "it does not exist",
                EACCES => "permission denied",
                _ => Marshal.GetPInvokeErrorMessage(errno),
            };
            return false;
        }
        var mode = BitConverter.ToUInt16(buffer[ModeOffset..]);
        regular = (mode & FileTypeBits) == RegularFileType;
        size = (long)BitConverter.ToUInt64(buffer[SizeOffset..]);
        return true;
    }

    // statx(2): its struct is the same on every architecture, unlike stat's.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSizeMask = 0x200;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int FileTypeBits = 0xF000;
    private const int RegularFileType = 0x8000;
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte statx);

    /// <summary>A read-only stream that ends with an error past <c>limit</c> bytes, for a file that grows while it is read.</summary>
    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => Math.Min(inner.Length, limit);

        public override long Position
        {
            get => _read;
            set => Seek(value, SeekOrigin.Begin);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            _read += n;
            if (_read > limit)
                throw new IOException($"the file grew past the limit of {limit} bytes while it was read");
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => _read = inner.Seek(offset, origin);

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
