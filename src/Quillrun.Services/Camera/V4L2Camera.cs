/*
 * Lists webcam nodes, checks whether one can deliver YUYV, and converts its frames to RGBA in a
 * span the caller supplies. Probe opens a node only long enough to choose a format, so the
 * instance it returns holds no descriptor. Start opens the node again, settles the format with the
 * driver, then either maps and queues kernel buffers or allocates one read buffer. ReadFrame waits
 * with poll and takes the path that _streaming selects. Stop undoes Start, after which Start may
 * be called again. These methods share the descriptor, buffers and frame geometry without a lock,
 * so ReadFrame must not overlap Stop.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using static Quillrun.Services.Camera.V4L2Native;

namespace Quillrun.Services.Camera;

/// <summary>
/// A webcam read through Video4Linux2: YUYV frames by memory-mapped streaming (or plain reads where
/// the driver has only those), converted to RGBA on the capture thread.
/// </summary>
public sealed partial class V4L2Camera : ICameraDevice
{
    /// <summary>Enough buffers that the driver always has one to fill while we convert another.</summary>
    public const int BufferCount = 4;

    private readonly V4L2FormatChoice _choice;
    /// <summary>
    /// -1 means not started; Start, ReadFrame and Stop all test for it.
    /// </summary>
    private int _fd = -1;
    private bool _streaming;
    private int _stride;
    /// <summary>
    /// The fewest bytes that hold a whole picture; both read paths skip a frame that has fewer.
    /// </summary>
    private int _frameBytes;
    private int _sizeImage;
    /// <summary>
    /// Kept in the driver's buffer order, because DequeueFrame looks a mapping up by the index the
    /// driver returns.
    /// </summary>
    private (nint Address, nuint Length)[] _buffers = [];
    private byte[] _readBuffer = [];

    private V4L2Camera(string path, string card, V4L2FormatChoice choice)
    {
        Info = new CameraDeviceInfo(path, card, false);
        _choice = choice;
        Width = choice.Width;
        Height = choice.Height;
    }

    public CameraDeviceInfo Info { get; }

    /// <summary>The format chosen when the device was probed.</summary>
    public V4L2FormatChoice Format => _choice;

    /// <summary>
    /// Holds the chosen size until Start, when SetFormat replaces it with the driver's answer, so
    /// size the RGBA buffer after Start.
    /// </summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The video nodes in <paramref name="devDirectory"/> ("video0", "video1" …) in number order.</summary>
    public static IReadOnlyList<string> VideoNodes(string devDirectory = "/dev")
    {
        if (!Directory.Exists(devDirectory))
            return [];
        // The wildcard also lets through names without a plain number, which the regex drops
        // before the parse. Sorting by the parsed number puts video2 ahead of video10, which a
        // text sort would not.
        return Directory.EnumerateFileSystemEntries(devDirectory, "video*")
            .Select(p => (Path: p, Match: VideoNodeName().Match(Path.GetFileName(p))))
            .Where(x => x.Match.Success)
            .OrderBy(x => int.Parse(x.Match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .Select(x => x.Path)
            .ToArray();
    }

    /// <summary>
    /// Opens the node, checks that it captures video in a format we convert, and closes it again; null
    /// with <paramref name="reason"/> when it is not usable.
    /// </summary>
    public static V4L2Camera? Probe(string path, out string reason)
    {
        var fd = Open(path, ORdWr | ONonBlock | OCloExec);
        if (fd < 0)
        {
            reason = $"cannot be opened ({Describe(Marshal.GetLastPInvokeError())})";
            return null;
        }
        try
        {
            if (!QueryCapabilities(fd, out var card, out var caps, out reason))
                return null;
            if ((caps & CapVideoCapture) == 0)
            {
                reason = "is not a video capture node";
                return null;
            }
            if ((caps & (CapStreaming | CapReadWrite)) == 0)
            {
                reason = "offers neither streaming nor reads";
                return null;
            }
            // A device that fails the very first format query yields an empty list, which Choose
            // turns into a reason of its own.
            var choice = V4L2FormatChoice.Choose(EnumerateFormats(fd), out var why);
            if (choice is null)
            {
                reason = $"({card}) has no usable format: {why}";
                return null;
            }
            reason = "";
            return new V4L2Camera(path, card, choice);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    public void Start()
    {
        // A second Start while running does nothing.
        if (_fd >= 0)
            return;
        // Non-blocking mode makes a dequeue or read with no frame return EAGAIN instead of
        // hanging; close-on-exec keeps the descriptor out of child processes.
        var fd = Open(Info.Name, ORdWr | ONonBlock | OCloExec);
        if (fd < 0)
            throw new CameraException($"{Info.Name} cannot be opened ({Describe(Marshal.GetLastPInvokeError())})");
        // Stored before the steps that can throw, because the Stop in the catch block closes only
        // what _fd holds.
        _fd = fd;
        try
        {
            if (!QueryCapabilities(fd, out _, out var caps, out var reason))
                throw new CameraException($"{Info.Name} {reason}");
            SetFormat(fd);
            // Streaming wins when the driver offers both. The read buffer takes the larger of the
            // two sizes, so a driver that understates its image size still leaves room for a whole
            // frame.
            if ((caps & CapStreaming) != 0)
                StartStreaming(fd);
            else
                _readBuffer = new byte[Math.Max(_sizeImage, _frameBytes)];
        }
        catch
        {
            Stop();
            throw;
        }
    }

    /// <summary>
    /// False means no usable frame this time and the caller may try again; other failures throw.
    /// The span must hold at least Width * Height * 4 bytes, or the converter throws.
    /// </summary>
    public unsafe bool ReadFrame(Span<byte> rgba, TimeSpan timeout)
    {
        if (_fd < 0)
            throw new CameraException($"{Info.Name} was read before it was started");
        var poll = new PollFd { Fd = _fd, Events = PollIn };
        // A negative timeout becomes 0, an immediate check, since poll would take a negative value
        // as waiting forever. Fractions are cut, so 0.5 ms also becomes 0.
        var ready = Poll(&poll, 1, (int)Math.Clamp(timeout.TotalMilliseconds, 0, int.MaxValue));
        if (ready == 0)
            return false;
        if (ready < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno == EIntr ? false : throw new CameraException($"waiting for a frame failed ({Describe(errno)})");
        }
        return _streaming ? DequeueFrame(rgba) : ReadWholeFrame(rgba);
    }

    public unsafe void Stop()
    {
        if (_fd < 0)
            return;
        // Streaming stops before the unmapping below, so the driver is no longer filling the
        // buffers when they go. After a Start that failed halfway this step is skipped, yet
        // buffers mapped so far are still released.
        if (_streaming)
        {
            Span<byte> type = stackalloc byte[4];
            U32(type, 0, BufTypeVideoCapture);
            _ = Call(_fd, StreamOff, type);
            _streaming = false;
        }
        foreach (var (address, length) in _buffers)
            _ = Munmap((void*)address, length);
        _buffers = [];
        _readBuffer = [];
        _ = Close(_fd);
        _fd = -1;
    }

    public void Dispose() => Stop();

    /// <summary>Another reader of the same node with the same format, for a second live texture.</summary>
    internal V4L2Camera Twin() => new(Info.Name, Info.Description, _choice);

    private static bool QueryCapabilities(int fd, out string card, out uint caps, out string reason)
    {
        Span<byte> cap = stackalloc byte[CapabilitySize];
        cap.Clear();
        var errno = Call(fd, QueryCap, cap);
        if (errno != 0)
        {
            card = "";
            caps = 0;
            reason = errno is EInval or ENotTy ? "is not a V4L2 device" : $"does not answer VIDIOC_QUERYCAP ({Describe(errno)})";
            return false;
        }
        // The card name is the 32-byte field at offset 16; the capability words follow at 84 and
        // 88.
        card = Text(cap, 16, 32);
        var all = U32(cap, 84);
        // Where the driver reports it, the node's own capabilities matter, not the whole device's.
        caps = (all & CapDeviceCaps) != 0 ? U32(cap, 88) : all;
        reason = "";
        return true;
    }

    private static List<V4L2FormatOffer> EnumerateFormats(int fd)
    {
        var offers = new List<V4L2FormatOffer>();
        Span<byte> desc = stackalloc byte[FormatDescriptionSize];
        // The driver ends the list by failing the call; the limit of 64 ends the loop if it never
        // does.
        for (uint index = 0; index < 64; index++)
        {
            // The driver writes its answer into these same bytes, so the previous one is wiped
            // before each query.
            desc.Clear();
            U32(desc, 0, index);
            U32(desc, 4, BufTypeVideoCapture);
            if (Call(fd, EnumFmt, desc) != 0)
                break;
            var format = U32(desc, 44);
            offers.Add(new V4L2FormatOffer(format, EnumerateSizes(fd, format)));
        }
        return offers;
    }

    private static List<(int Width, int Height)> EnumerateSizes(int fd, uint format)
    {
        var sizes = new List<(int, int)>();
        Span<byte> size = stackalloc byte[FrameSizeEnumSize];
        for (uint index = 0; index < 256; index++)
        {
            size.Clear();
            U32(size, 0, index);
            U32(size, 4, format);
            if (Call(fd, EnumFrameSizes, size) != 0)
                break;
            // Stepwise and continuous ranges leave the list empty: the driver then fits 640 × 480 itself.
            if (U32(size, 8) != FrameSizeDiscrete)
                return [];
            sizes.Add(((int)U32(size, 12), (int)U32(size, 16)));
        }
        return sizes;
    }

    /// <summary>
    /// Must run before the buffers are set up, because it sets the geometry that both read paths
    /// rely on.
    /// </summary>
    private void SetFormat(int fd)
    {
        Span<byte> fmt = stackalloc byte[FormatSize];
        fmt.Clear();
        U32(fmt, 0, BufTypeVideoCapture);
        U32(fmt, FormatPixOffset, (uint)_choice.Width);
        U32(fmt, FormatPixOffset + 4, (uint)_choice.Height);
        U32(fmt, FormatPixOffset + 8, _choice.PixelFormat);
        U32(fmt, FormatPixOffset + 12, FieldNone);
        var errno = Call(fd, SetFmt, fmt);
        if (errno != 0)
            throw new CameraException($"{Info.Name} refused {V4L2FormatChoice.FourCcText(_choice.PixelFormat)} {_choice.Width}x{_choice.Height} ({Describe(errno)})");
        // The driver may adjust what was asked; what it answers is what it sends.
        var width = (int)U32(fmt, FormatPixOffset);
        var height = (int)U32(fmt, FormatPixOffset + 4);
        var pixelFormat = U32(fmt, FormatPixOffset + 8);
        var stride = (int)U32(fmt, FormatPixOffset + 16);
        if (pixelFormat != V4L2FormatChoice.Yuyv)
            throw new CameraException($"{Info.Name} answered YUYV with {V4L2FormatChoice.FourCcText(pixelFormat)}");
        // A value too large for int turns negative in the cast and is rejected here too. At the
        // 8192 limit an RGBA frame is 268,435,456 bytes, which still fits an int.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new CameraException($"{Info.Name} answered a frame size of {width}x{height}");
        Width = width;
        Height = height;
        // Two pixels share four bytes and an odd width rounds up: 641 pixels need 321 pairs, 1284
        // bytes. A smaller stride from the driver, such as 0, is raised to that minimum.
        _stride = Math.Max(stride, (width + 1) / 2 * 4);
        // The last row counts without its padding: 640x480 with a stride of 1344 needs 1344 * 479
        // + 1280 = 645,056 bytes.
        _frameBytes = _stride * (height - 1) + (width + 1) / 2 * 4;
        // Capped at 64 MiB, so an absurd answer cannot cause a huge allocation or overflow the
        // cast.
        _sizeImage = (int)Math.Min(U32(fmt, FormatPixOffset + 20), 64u << 20);
    }

    private unsafe void StartStreaming(int fd)
    {
        Span<byte> req = stackalloc byte[RequestBuffersSize];
        req.Clear();
        U32(req, 0, BufferCount);
        U32(req, 4, BufTypeVideoCapture);
        U32(req, 8, MemoryMmap);
        var errno = Call(fd, RequestBufs, req);
        if (errno != 0)
            throw new CameraException($"{Info.Name} gave no capture buffers ({Describe(errno)})");
        // The driver writes back how many buffers it granted, which may differ from BufferCount.
        var count = (int)U32(req, 0);
        if (count < 1)
            throw new CameraException($"{Info.Name} gave no capture buffers");
        var buffers = new List<(nint, nuint)>();
        Span<byte> buf = stackalloc byte[BufferSize];
        for (var i = 0; i < count; i++)
        {
            ClearBuffer(buf, i);
            errno = Call(fd, QueryBuf, buf);
            if (errno != 0)
                throw new CameraException($"{Info.Name} did not describe buffer {i} ({Describe(errno)})");
            var length = (nuint)U32(buf, BufferLength);
            var offset = (nint)U32(buf, BufferOffset);
            var address = Mmap(null, length, ProtRead | ProtWrite, MapShared, fd, offset);
            // mmap reports failure as -1, not as null.
            if ((nint)address == -1)
                throw new CameraException($"{Info.Name} buffer {i} could not be mapped ({Describe(Marshal.GetLastPInvokeError())})");
            buffers.Add(((nint)address, length));
            // Updated after each mapping, so that Stop can unmap the earlier buffers if a later
            // step throws.
            _buffers = buffers.ToArray();
            // Queuing hands the buffer to the driver, which needs empty ones to fill once the
            // stream starts.
            errno = Call(fd, QueueBuf, buf);
            if (errno != 0)
                throw new CameraException($"{Info.Name} did not take buffer {i} ({Describe(errno)})");
        }
        Span<byte> type = stackalloc byte[4];
        U32(type, 0, BufTypeVideoCapture);
        errno = Call(fd, StreamOn, type);
        if (errno != 0)
            throw new CameraException($"{Info.Name} would not start streaming ({Describe(errno)})");
        _streaming = true;
    }

    private static void ClearBuffer(Span<byte> buf, int index)
    {
        buf.Clear();
        U32(buf, BufferIndex, (uint)index);
        U32(buf, BufferType, BufTypeVideoCapture);
        U32(buf, BufferMemory, MemoryMmap);
    }

    private unsafe bool DequeueFrame(Span<byte> rgba)
    {
        Span<byte> buf = stackalloc byte[BufferSize];
        // Index 0 is only a filler; the driver overwrites it with the index of the buffer it
        // filled.
        ClearBuffer(buf, 0);
        var errno = Call(_fd, DequeueBuf, buf);
        if (errno == EAgain)
            return false;
        if (errno != 0)
            throw new CameraException($"taking a frame failed ({Describe(errno)})");
        var index = (int)U32(buf, BufferIndex);
        var used = (int)U32(buf, BufferBytesUsed);
        var converted = false;
        if (index >= 0 && index < _buffers.Length)
        {
            var (address, length) = _buffers[index];
            // A short frame (the driver dropped part of it) is skipped rather than shown torn.
            if (used >= _frameBytes && (nuint)_frameBytes <= length)
            {
                YuyvConverter.Convert(new ReadOnlySpan<byte>((void*)address, _frameBytes), Width, Height, _stride, rgba);
                converted = true;
            }
        }
        // Done after the conversion, because the driver may overwrite the buffer once it has it
        // back. Skipped frames are returned too, or the driver would run out of buffers.
        errno = Call(_fd, QueueBuf, buf);
        if (errno != 0)
            throw new CameraException($"returning a frame buffer failed ({Describe(errno)})");
        return converted;
    }

    private unsafe bool ReadWholeFrame(Span<byte> rgba)
    {
        nint got;
        fixed (byte* p = _readBuffer)
            got = ReadBytes(_fd, p, (nuint)_readBuffer.Length);
        if (got < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno is EAgain or EIntr ? false : throw new CameraException($"reading a frame failed ({Describe(errno)})");
        }
        // A short read is dropped like a short streamed frame, so leftovers of an earlier frame in
        // the buffer are not shown.
        if (got < _frameBytes)
            return false;
        YuyvConverter.Convert(_readBuffer, Width, Height, _stride, rgba);
        return true;
    }

    /// <summary>
    /// The anchors reject names such as video0-ctrl, and group 1 is the number VideoNodes sorts by.
    /// </summary>
    [GeneratedRegex(@"^video(\d+)$")]
    private static partial Regex VideoNodeName();
}
