namespace Quillrun.Engine.Platform;

/// <summary>The device services the game reads: permissions and whatever sensors the platform has.
/// Each service may be absent (null).</summary>
public sealed class Device
{
    public IPermissions Permissions { get; set; } = new MemoryPermissions();

    /// <summary>The clipboard text fields paste from.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Opens a link with the desktop's opener.</summary>
    public Action<string>? OpenUrl { get; set; }

    /// <summary>Services registered by the packages above the engine (location, camera, gyroscope),
    /// looked up by type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T? service) where T : class
    {
        if (service is null)
            _services.Remove(typeof(T));
        else
            _services[typeof(T)] = service;
    }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
