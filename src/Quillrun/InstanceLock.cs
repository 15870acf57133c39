namespace Quillrun;

/// <summary>
/// One running copy per data folder: an exclusive lock on <c>quillrun.lock</c> there, held open for the
/// process's life. The operating system drops the lock when the process ends however it ends (even
/// SIGKILL), so a crash never leaves the folder locked. The file itself stays; only the lock matters.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "quillrun.lock";

    private readonly FileStream _stream;

    private InstanceLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    public enum Outcome
    {
        Acquired,
        HeldByAnother,
        Failed,
    }

    /// <summary>Takes the lock of <paramref name="dataDir"/>; <paramref name="error"/> is the line to print when it cannot.</summary>
    public static Outcome TryAcquire(string dataDir, out InstanceLock? instanceLock, out string error)
    {
        instanceLock = null;
        var path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None is an exclusive flock(2) on Linux and a share-deny open on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                stream.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
                stream.Write(pid);
                stream.Flush();
            }
            catch (IOException)
            {
                // The pid is only a courtesy for a person looking at the folder; the lock is what counts.
            }
            instanceLock = new InstanceLock(stream, path);
            error = "";
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            error = $"another copy of Quillrun is already running on {dataDir}";
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot use the data folder {dataDir}: cannot open {path}: {GameFolders.Reason(e, path)}";
            return Outcome.Failed;
        }
    }

    public void Dispose() => _stream.Dispose();

    // A held flock(2) comes back as EWOULDBLOCK (11 on Linux, 35 on macOS); Windows says
    // ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION.
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;
}
