using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quillrun.Engine.Platform;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Core;

/// <summary>Where a setting's value came from; later sources override earlier ones.</summary>
public enum SettingSource
{
    /// <summary>Not set anywhere: the caller's default applies.</summary>
    Default,

    /// <summary>The settings file.</summary>
    File,

    /// <summary>A <c>QUILLRUN_*</c> environment variable.</summary>
    Environment,

    /// <summary>The command line.</summary>
    CommandLine,

    /// <summary>Set by code while running (tests, the game itself).</summary>
    Program,
}

/// <summary>
/// Key/value settings: the settings file, then the environment, then the command line, each overriding
/// the one before. Keys are case-insensitive and dotted by area (<c>tiles.user_agent</c>,
/// <c>ads.fill_rate</c>).
/// <para>
/// The settings file is one flat JSON object whose values are strings, numbers or true/false, e.g.
/// <c>{ "location": "walk", "tiles.user_agent": "MyBuild/1.0", "ads.fill_rate": 0.5 }</c>.
/// </para>
/// <para>
/// Environment variables named <c>QUILLRUN_*</c> map to keys by dropping the prefix, lower-casing the rest
/// and turning each double underscore into a dot; a single underscore stays. So
/// <c>QUILLRUN_LOCATION</c> is <c>location</c>, <c>QUILLRUN_TILES__USER_AGENT</c> is
/// <c>tiles.user_agent</c> and <c>QUILLRUN_ADS__FILL_RATE</c> is <c>ads.fill_rate</c>.
/// </para>
/// <para>
/// The typed getters never throw: a value that does not parse, or lies outside the range asked for, is
/// logged once as a warning naming the key, the value, where it came from and the default used, and the
/// default is returned. Safe to read from any thread.
/// </para>
/// </summary>
public sealed class Settings
{
    /// <summary>Environment variables with this prefix are settings.</summary>
    public const string EnvironmentPrefix = "QUILLRUN_";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.OrdinalIgnoreCase);

    // A getter called every frame would otherwise repeat its warning every frame.
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Sets a value from code (<see cref="SettingSource.Program"/>).</summary>
    public void Set(string key, string value) => Set(key, value, SettingSource.Program);

    /// <summary>Sets a value and records where it came from; <paramref name="origin"/> says more
    /// (the file's path, the variable's name) for messages.</summary>
    public void Set(string key, string value, SettingSource source, string? origin = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
            _values[key.Trim()] = new Entry(value, source, origin ?? Describe(source));
    }

    /// <summary>Forgets a value, so the caller's default applies again.</summary>
    public bool Remove(string key)
    {
        lock (_gate)
            return _values.Remove(key);
    }

    /// <summary>Every key that has a value.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
                return _values.Keys.Order(StringComparer.OrdinalIgnoreCase).ToArray();
        }
    }

    /// <summary>Where the value of <paramref name="key"/> came from (<see cref="SettingSource.Default"/> when unset).</summary>
    public SettingSource Source(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) ? e.Source : SettingSource.Default;
    }

    /// <summary>Where the value came from in words ("settings file /home/a/.config/quillrun/settings.json").</summary>
    public string Origin(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) ? e.Origin : "default";
    }

    public string? GetString(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) ? e.Value : null;
    }

    public string GetString(string key, string defaultValue) => GetString(key) ?? defaultValue;

    /// <summary>A whole number in <paramref name="min"/>..<paramref name="max"/>, or the default.</summary>
    public int GetInt(string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGetEntry(key, out var e))
            return defaultValue;
        if (!int.TryParse(e.Value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            return Reject(key, e, "is not a whole number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        if (v < min || v > max)
            return Reject(key, e, $"is outside {Range(min, max)}", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        return v;
    }

    /// <summary>A finite number in <paramref name="min"/>..<paramref name="max"/>, or the default.</summary>
    public double GetDouble(string key, double defaultValue, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!TryGetEntry(key, out var e))
            return defaultValue;
        var text = e.Value.Trim();
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            return Reject(key, e, "is not a number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        if (v < min || v > max)
            return Reject(key, e, $"is outside {Range(min, max)}", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        return v;
    }

    /// <summary>true/false (also yes/no, on/off, 1/0), or the default.</summary>
    public bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetEntry(key, out var e))
            return defaultValue;
        switch (e.Value.Trim().ToLowerInvariant())
        {
            case "true" or "yes" or "on" or "1":
                return true;
            case "false" or "no" or "off" or "0":
                return false;
            default:
                return Reject(key, e, "is not true or false", defaultValue ? "true" : "false", defaultValue);
        }
    }

    /// <summary>A settings file is a handful of keys; anything bigger is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Reads a settings file. A missing file is not an error (null is returned, nothing changes). A file that
    /// is not one flat JSON object, not a regular file, or over <see cref="MaxFileBytes"/> leaves the settings
    /// as they were and returns a message saying what is wrong; a single value that is not a string, number
    /// or true/false is skipped with a warning.
    /// </summary>
    public string? LoadFile(string path)
    {
        if (!RegularFile.Exists(path))
            return null;
        var text = RegularFile.TryReadAllText(path, MaxFileBytes, out var problem);
        if (text is null)
            return $"cannot read settings file {path}: {problem}; using the defaults";

        var found = new List<(string Key, string Value)>();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return $"settings file {path} is not a JSON object ({{ \"key\": value, ... }}); using the defaults";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (string.IsNullOrWhiteSpace(p.Name))
                    Log.Warning($"settings file {path}: a value has an empty name; skipped");
                else if (value is null)
                    Log.Warning($"settings file {path}: '{p.Name}' is {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a string, number or true/false; skipped");
                else
                    found.Add((p.Name, value));
            }
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}" : "";
            return $"settings file {path} is not valid JSON{where}: {FirstSentence(e.Message)}; using the defaults";
        }

        foreach (var (key, value) in found)
            Set(key, value, SettingSource.File, $"settings file {path}");
        return null;
    }

    /// <summary>Takes every <c>QUILLRUN_*</c> variable of <paramref name="environment"/> (the process's when null).</summary>
    public void LoadEnvironment(IDictionary? environment = null)
    {
        environment ??= System.Environment.GetEnvironmentVariables();
        foreach (DictionaryEntry pair in environment)
        {
            if (pair.Key is not string name || pair.Value is not string value)
                continue;
            var key = KeyFromEnvironmentName(name);
            if (key is not null)
                Set(key, value, SettingSource.Environment, $"environment {name}");
        }
    }

    /// <summary>The setting key an environment variable stands for, or null when it is not one of ours.</summary>
    public static string? KeyFromEnvironmentName(string name)
    {
        if (!name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) || name.Length == EnvironmentPrefix.Length)
            return null;
        var key = name[EnvironmentPrefix.Length..].ToLowerInvariant().Replace("__", ".", StringComparison.Ordinal);
        return key.Trim('.').Length == 0 ? null : key;
    }

    private bool TryGetEntry(string key, out Entry entry)
    {
        lock (_gate)
            return _values.TryGetValue(key, out entry!);
    }

    private T Reject<T>(string key, Entry e, string problem, string shownDefault, T defaultValue)
    {
        bool first;
        lock (_gate)
            first = _warned.Add(key + "\n" + e.Value);
        if (first)
            Log.Warning($"setting '{key}' = '{e.Value}' ({e.Origin}) {problem}; using the default {shownDefault}");
        return defaultValue;
    }

    private static string Range<T>(T min, T max) where T : IFormattable =>
        $"{min.ToString(null, CultureInfo.InvariantCulture)}..{max.ToString(null, CultureInfo.InvariantCulture)}";

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }

    private static string Describe(SettingSource source) => source switch
    {
        SettingSource.File => "settings file",
        SettingSource.Environment => "environment",
        SettingSource.CommandLine => "command line",
        SettingSource.Program => "set by the game",
        _ => "default",
    };

    private sealed record Entry(string Value, SettingSource Source, string Origin);
}
