namespace Quillrun.Engine;

/// <summary>Key/value settings (settings file, then environment, then command line).</summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public void Set(string key, string value) => _values[key] = value;

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public string GetString(string key, string defaultValue) => GetString(key) ?? defaultValue;
}
