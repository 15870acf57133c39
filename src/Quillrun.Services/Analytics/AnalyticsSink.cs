using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillrun.Engine.Core;

namespace Quillrun.Services.Analytics;

/// <summary>How much the analytics sink says about itself in the game's log.</summary>
public enum AnalyticsLogLevel
{
    None,
    Error,
    Warning,
    Info,
    Verbose,
}

/// <summary>
/// The analytics service of the desktop game: each event is one JSON line in a file of the data folder,
/// written as it happens. Keys are never written out, only whether one was given.
/// </summary>
public sealed class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private readonly string _path;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();

    public AnalyticsSink(string dataFolder, Func<DateTime> utcNow)
    {
        _path = Path.Combine(dataFolder, FileName);
        _utcNow = utcNow;
    }

    public string FilePath => _path;

    public AnalyticsLogLevel LogLevel { get; set; } = AnalyticsLogLevel.Warning;

    /// <summary>Whether tracking has been started in this run.</summary>
    public bool IsTracking { get; private set; }

    /// <summary>Starts tracking; a second start in the same run is reported and does nothing.</summary>
    public void StartTracking(string? iosKey, string? androidKey)
    {
        if (IsTracking)
        {
            if (LogLevel >= AnalyticsLogLevel.Warning)
                Log.Warning("[Analytics] tracking was already started");
            return;
        }
        IsTracking = true;
        Write("tracking started", new Dictionary<string, object?>
        {
            ["ios_key"] = !string.IsNullOrEmpty(iosKey),
            ["android_key"] = !string.IsNullOrEmpty(androidKey),
        });
    }

    /// <summary>Records an event with optional values; nothing is written before tracking starts.</summary>
    public void Track(string name, IReadOnlyDictionary<string, object?>? values = null)
    {
        if (IsTracking)
            Write(name, values);
    }

    private void Write(string name, IReadOnlyDictionary<string, object?>? values)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _utcNow().ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            if (values is not null)
            {
                foreach (var (key, value) in values)
                {
                    json.WritePropertyName(key);
                    JsonSerializer.Serialize(json, value);
                }
            }
            json.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        try
        {
            lock (_gate)
                File.AppendAllText(_path, line);
            if (LogLevel >= AnalyticsLogLevel.Verbose)
                Log.Info("[Analytics] " + name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (LogLevel >= AnalyticsLogLevel.Error)
                Log.Warning($"[Analytics] could not write {_path}: {e.Message}");
        }
    }
}
