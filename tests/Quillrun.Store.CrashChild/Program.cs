using Quillrun.Engine.Core;
using Quillrun.Store;
using Quillrun.Store.Records;
using Timer = Quillrun.Store.Records.Timer;

// Saves in a tight loop until it is killed, so the crash test can kill it at any point of a save.
// Each line is printed only after its save has returned true: that value is acknowledged as saved.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Quillrun.Store.CrashChild DATA_FOLDER");
    return 2;
}

using var store = GameDataStore.Open(args[0], options: new GameDataStoreOptions { CheckpointEveryCommits = 20 });
var user = store.Get<User>(ItemKeys.User_User1);
var seal = store.Get<nimbitData>(ItemKeys.nimbitData_Seal);
var timers = store.Get<TimerList>(ItemKeys.TimerList_CDTimer);
while (true)
{
    var next = user.User_coin + 1;
    user.User_coin = next;
    seal.CatchNumber = next;
    if (next % 10 == 0)
    {
        var key = "place-" + next;
        store.Register(SchemaNames.Timer, key);
        var timer = store.Get<Timer>(key);
        timer.time = next;
        timers.timerlist.Add(timer);
        timers.StoreListField();
    }
    if (!store.Save())
        return 1;
    store.Prefs.SetInt("CrashCounter", next);
    if (store.HasPendingChanges)
        return 1;
    Console.Out.WriteLine(next);
    Console.Out.Flush();
}
