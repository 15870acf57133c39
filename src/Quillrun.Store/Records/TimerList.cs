namespace Quillrun.Store.Records;

/// <summary>Running cooldown timers (item "CDTimer").</summary>
public sealed class TimerList : Record
{
    /// <summary>All running cooldown timers. Call <see cref="Record.StoreListField"/> after changing it.</summary>
    public List<Timer> timerlist { get; set; } = [];

    protected override void LoadLists() => timerlist = LoadList<Timer>(nameof(timerlist));

    protected override void StoreLists() => StoreList(timerlist, nameof(timerlist));
}
