using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Quillrun.Services.Camera;

/// <summary>
/// The few libc calls and V4L2 ioctls the webcam reader needs. The kernel structs are handled as byte
/// buffers at the offsets of the 64-bit Linux headers rather than as marshalled structs, so the layout
/// is visible in one place and the request numbers are derived from the same sizes.
/// </summary>
internal static partial class V4L2Native
{
    public const int ORdWr = 0x2;
    public const int ONonBlock = 0x800;
    public const int OCloExec = 0x80000;

    public const int ProtRead = 0x1;
    public const int ProtWrite = 0x2;
    public const int MapShared = 0x1;

    public const short PollIn = 0x1;

    public const int EIntr = 4;
    public const int EAgain = 11;
    public const int EInval = 22;
    public const int ENotTy = 25;

    public const uint CapVideoCapture = 0x00000001;
    public const uint CapReadWrite = 0x01000000;
    public const uint CapStreaming = 0x04000000;
    public const uint CapDeviceCaps = 0x80000000;

    public const uint BufTypeVideoCapture = 1;
    public const uint MemoryMmap = 1;
    public const uint FieldNone = 1;
    public const uint FrameSizeDiscrete = 1;

    // Struct sizes on 64-bit Linux.
    public const int CapabilitySize = 104;
    public const int FormatDescriptionSize = 64;
    public const int FormatSize = 208;
    public const int RequestBuffersSize = 20;
    public const int BufferSize = 88;
    public const int FrameSizeEnumSize = 44;

    // v4l2_format: the union starts 8-aligned after the type, because one of its members holds pointers.
    public const int FormatPixOffset = 8;

    // v4l2_buffer
    public const int BufferIndex = 0;
    public const int BufferType = 4;
    public const int BufferBytesUsed = 8;
    public const int BufferMemory = 60;
    public const int BufferOffset = 64;
    public const int BufferLength = 72;

    public static readonly nuint QueryCap = Ioc(Read, 0, CapabilitySize);
    public static readonly nuint EnumFmt = Ioc(Read | Write, 2, FormatDescriptionSize);
    public static readonly nuint SetFmt = Ioc(Read | Write, 5, FormatSize);
    public static readonly nuint RequestBufs = Ioc(Read | Write, 8, RequestBuffersSize);
    public static readonly nuint QueryBuf = Ioc(Read | Write, 9, BufferSize);
    public static readonly nuint QueueBuf = Ioc(Read | Write, 15, BufferSize);
    public static readonly nuint DequeueBuf = Ioc(Read | Write, 17, BufferSize);
    public static readonly nuint StreamOn = Ioc(Write, 18, sizeof(int));
    public static readonly nuint StreamOff = Ioc(Write, 19, sizeof(int));
    public static readonly nuint EnumFrameSizes = Ioc(Read | Write, 74, FrameSizeEnumSize);

    private const uint Write = 1;
    private const uint Read = 2;

    /// <summary>The kernel's _IOC(dir, 'V', nr, size).</summary>
    private static nuint Ioc(uint dir, uint nr, int size) => (nuint)(dir << 30 | (uint)size << 16 | (uint)'V' << 8 | nr);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    public static unsafe partial int Ioctl(int fd, nuint request, void* arg);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    public static unsafe partial nint ReadBytes(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    public static unsafe partial int Poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    public static unsafe partial void* Mmap(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap", SetLastError = true)]
    public static unsafe partial int Munmap(void* address, nuint length);

    [LibraryImport("libc", EntryPoint = "strerror")]
    private static partial nint StrError(int errno);

    /// <summary>Runs an ioctl on a byte buffer, retrying when a signal interrupts it; the errno on failure, 0 on success.</summary>
    public static unsafe int Call(int fd, nuint request, Span<byte> arg)
    {
        fixed (byte* p = arg)
        {
            while (true)
            {
                if (Ioctl(fd, request, p) != -1)
                    return 0;
                var errno = Marshal.GetLastPInvokeError();
                if (errno != EIntr)
                    return errno;
            }
        }
    }

    public static string Describe(int errno) => Marshal.PtrToStringUTF8(StrError(errno)) ?? $"errno {errno}";

    public static uint U32(ReadOnlySpan<byte> s, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(s[offset..]);

    public static void U32(Span<byte> s, int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(s[offset..], value);

    /// <summary>A NUL-terminated text field of a kernel struct.</summary>
    public static string Text(ReadOnlySpan<byte> s, int offset, int length)
    {
        var field = s.Slice(offset, length);
        var end = field.IndexOf((byte)0);
        return System.Text.Encoding.UTF8.GetString(end < 0 ? field : field[..end]);
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short REvents;
    }
}
