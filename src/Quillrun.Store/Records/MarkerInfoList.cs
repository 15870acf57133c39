namespace Quillrun.Store.Records;

/// <summary>Recorded marker states (item "markerStateList").</summary>
public sealed class MarkerInfoList : Record
{
    /// <summary>Recorded marker states, oldest first. Call <see cref="Record.StoreListField"/> after changing it.</summary>
    public List<MarkerInfo> markerlist { get; set; } = [];

    protected override void LoadLists() => markerlist = LoadList<MarkerInfo>(nameof(markerlist));

    protected override void StoreLists() => StoreList(markerlist, nameof(markerlist));
}
