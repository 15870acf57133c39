namespace Quillrun;

/// <summary>What the command line asked for, checked and parsed.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public string? CacheDir { get; init; }

    /// <summary>The <c>location</c> setting as given (already checked), or null to leave it to the settings.</summary>
    public string? Location { get; init; }

    /// <summary>The <c>map</c> setting: drawn, tiles or an OpenStreetMap file's path; null to leave it to the settings.</summary>
    public string? Map { get; init; }

    /// <summary>A tile URL template or <c>offline</c>, or null to leave it to the settings.</summary>
    public string? Tiles { get; init; }

    public WindowSize? Window { get; init; }
    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }

    /// <summary>Seconds of game time before quitting; null runs until the window closes.</summary>
    public double? ExitAfter { get; init; }

    public string? Screenshot { get; init; }
    public string? FrameReport { get; init; }
    public bool Headless { get; init; }

    /// <summary>Where to write the game's icon instead of playing; null plays.</summary>
    public string? RenderIcon { get; init; }
}
