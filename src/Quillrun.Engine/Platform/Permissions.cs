namespace Quillrun.Engine.Platform;

/// <summary>Run-time permissions ("location", "camera"); on the desktop the player answers a consent panel.</summary>
public interface IPermissions
{
    bool IsGranted(string permission);

    /// <summary>Asks for the permission; the answer arrives later (not awaited).</summary>
    void Request(string permission);

    /// <summary>Records the player's answer, as given or as changed later in the game's settings.</summary>
    void Answer(string permission, bool granted);
}

/// <summary>Permissions held in memory: granted or refused up front (tests), or answered later.</summary>
public sealed class MemoryPermissions : IPermissions
{
    private readonly Dictionary<string, bool> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requests = new();

    public IReadOnlyList<string> Requests => _requests;

    public bool IsGranted(string permission) => _answers.TryGetValue(permission, out var g) && g;

    public void Request(string permission) => _requests.Add(permission);

    public void Answer(string permission, bool granted) => _answers[permission] = granted;
}
