namespace Quillrun.Bench;

/// <summary>Runs one benchmark case named by the first argument: <c>dotnet run -c Release --project bench/Quillrun.Bench -- store</c>.</summary>
public static class Program
{
    /// <summary>Every case by name; each takes the remaining arguments and returns the exit code.</summary>
    private static readonly Dictionary<string, Func<string[], int>> Cases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["store"] = StoreBench.Run,
        ["gamedata"] = GameDataBench.Run,
        ["engine-frame"] = EngineFrameBench.Run,
        ["startup"] = StartupBench.Run,
        ["tile-fallback"] = TileFallbackBench.Run,
        ["bare-window"] = BareWindowBench.Run,
        ["backend-smoke"] = BareWindowSmoke.Run,
        ["map-scene"] = MapSceneBench.Run,
        ["headless-map"] = HeadlessMapBench.Run,
        ["osm-extract"] = OsmExtractBench.Run,
        ["osm-index-once"] = OsmExtractBench.IndexOnce,
        ["osm-first-map"] = OsmExtractBench.FirstMap,
        ["osm-frames"] = OsmExtractBench.Frames,
        ["gpx-load"] = GpxLoadBench.Run,
        ["tile-bomb"] = TileBombBench.Run,
        ["walk-memory"] = WalkMemoryBench.Run,
        ["png-diff"] = PngDiff.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Cases.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine($"usage: Quillrun.Bench <case> [options]; cases: {string.Join(", ", Cases.Keys)}");
            return 2;
        }
        return run(args[1..]);
    }
}
