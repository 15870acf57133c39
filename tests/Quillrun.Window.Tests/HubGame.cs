using System.Globalization;

namespace Quillrun.Window.Tests;

/// <summary>
/// The game on the map screen at the demo place, with the consent questions answered, its seed fixed
/// and the picture of its last frame written to <c>screenshot</c> when it quits.
/// </summary>
public sealed class HubGame(XDisplay display, string dataDir, int width, int height, string screenshot, IDictionary<string, string>? environment = null, int seed = 3,
    string? trainer = XDisplay.DefaultTrainer)
    : WindowGame(display, Arguments(dataDir, width, height, screenshot, seed), dataDir, environment?.ToDictionary(e => e.Key, e => e.Value), trainer)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Waits for the map scene and its controls.</summary>
    public void WaitForMap()
    {
        Assert.True(WaitForLine("map scene ready", TimeSpan.FromSeconds(60)), "the map scene came up:\n" + Output);
        WaitFor("MainSelectButton", why: "the map screen's controls show");
        _ = Window;
    }

    private static string Arguments(string dataDir, int width, int height, string screenshot, int seed)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "consent.json"),
            "{\"android.permission.ACCESS_FINE_LOCATION\":true,\"android.permission.CAMERA\":true}");
        return $"--location none --seed {seed.ToString(CultureInfo.InvariantCulture)} --window {width}x{height} --exit-after 120 --screenshot \"{screenshot}\"";
    }
}
