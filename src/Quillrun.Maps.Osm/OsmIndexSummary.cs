namespace Quillrun.Maps.Osm;

/// <summary>What indexing an extract found, and what it had to leave out, for the log.</summary>
public sealed class OsmIndexSummary
{
    public int Streets { get; set; }
    public int Buildings { get; set; }
    public int Areas { get; set; }
    public int Waterways { get; set; }
    public int Trees { get; set; }
    public int Tiles { get; set; }

    /// <summary>Ways that name nodes the extract does not hold (cut at its edge, or a damaged file).</summary>
    public int WaysMissingNodes { get; set; }
    public int MissingNodes { get; set; }
    public long ExampleWayMissingNodes { get; set; }

    /// <summary>Areas and buildings left out because their outline was not whole.</summary>
    public int OutlinesLeftOut { get; set; }

    public int UnclosedRelations { get; set; }
    public long ExampleUnclosedRelation { get; set; }

    public int AbsurdHeights { get; set; }
    public string ExampleAbsurdHeight { get; set; } = "";

    /// <summary>The log lines for what was left out or mended: one per kind of problem, none when all was well.</summary>
    public IEnumerable<string> Problems()
    {
        if (WaysMissingNodes > 0)
            yield return $"{WaysMissingNodes} ways name {MissingNodes} nodes the extract does not hold (e.g. way {ExampleWayMissingNodes}): streets and rivers are drawn up to the gap, {OutlinesLeftOut} buildings and areas are left out";
        if (UnclosedRelations > 0)
            yield return $"{UnclosedRelations} multipolygons do not close (e.g. relation {ExampleUnclosedRelation}) and are left out";
        if (AbsurdHeights > 0)
            yield return $"{AbsurdHeights} buildings have a height no building has (e.g. {ExampleAbsurdHeight}); they are drawn at the height their levels or kind give";
    }

    public override string ToString() =>
        $"{Streets} streets, {Buildings} buildings, {Areas} areas, {Waterways} rivers and streams, {Trees} trees in {Tiles} tiles";
}
