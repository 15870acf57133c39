using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Game.DataChild;
using Quillrun.Game.GameData;

// One run of the game on a data folder, for the restart test.
//   change DATA_FOLDER: changes every kind of saved field through the data manager, prints "uid=<UID>"
//     and "ready", then waits to be killed; nothing is saved on the way out.
//   read DATA_FOLDER: prints what the data manager reads back, one "name=value" per line, and quits.
//   team DATA_FOLDER: records catches of three kinds (Lion, Basset, Labrador) in the fight team, saves,
//     prints "ready" and quits: a player ready for a gym fight.
if (args.Length != 2 || args[0] is not ("change" or "read" or "team"))
{
    Console.Error.WriteLine("usage: Quillrun.Game.DataChild change|read|team DATA_FOLDER");
    return 2;
}

ClassWideValues.ResetAll();
GameDataManager.DataFolder = args[1];
using var game = new TestHost();
game.SetClock(new DateTime(2019, 12, 5, 10, 0, 0));
var data = GameDataManager.Instance ?? throw new InvalidOperationException("no data manager");
game.Frame();
var now = (int)game.Host.Clock.UnixSeconds;

if (args[0] == "team")
{
    int[] kinds = [4, 5, 6];
    foreach (var kind in kinds)
    {
        var caught = game.NewObject("Animal_" + (kind + 1)).AddComponent<NimbitInfo>();
        caught.ID = kind;
        caught.GetName();
        data.SetNimbitCatchNumber(kind, 1);
        data.SetAllNimbitNumber();
        caught.catchDate = "12/5/2019";
        data.addNewNimbitToDataBase(caught);
    }
    data.FightTeamOne = kinds[0];
    data.FightTeamTwo = kinds[1];
    data.FightTeamThree = kinds[2];
    data.SaveData();
    game.Host.RaiseQuitting();
    Console.WriteLine("ready");
    return 0;
}

if (args[0] == "change")
{
    data.addNimbitBall(7);
    data.addCoin(-250);
    data.addBaits(4);
    data.addLure(2);
    data.addBoots(3);
    data.addPixelDust(-100);
    data.addRewardedCup(5);
    data.submitUserData("Robin", 1, "12/5/2019");
    data.setSoundState(0);
    data.setMusicState(0);
    data.MusicState = false;
    data.SoundState = false;

    // The avatar choices are set on the shared record and saved, as the profile's callers do.
    var user = data.getUser();
    user.hairNum = 1;
    user.upperNum = 2;
    user.downNum = 3;
    user.glassNum = 4;
    user.EyeNum = 5;
    user.shoeNum = 6;
    data.SaveData();

    // A first catch of a Lion, in the catch flow's order, then some training.
    var info = game.NewObject("Animal_5").AddComponent<NimbitInfo>();
    info.ID = 4;
    info.GetName();
    info.GetInfoContent();
    data.SetNimbitCatchNumber(4, data.GetNimbitCatchNumber(4) + 1);
    data.FightTeamOne = 4;
    data.SetAllNimbitNumber();
    info.catchDate = "12/5/2019";
    data.addNewNimbitToDataBase(info);
    data.SetNimbitLevel(4, 3);
    data.SetNimbitDamage(4, 61);
    data.SetNimbitHealth(4, 333);
    data.FightTeamTwo = 2;
    data.FightTeamThree = 7;
    data.setUserTakeNimbit(info.unique_id);

    data.insertTimer("place-a", now - 10);
    data.insertTimer("place-b", now - 20);
    data.setMarkerState(new MarkerStand("m-17", "Fountain", "place-a", MarkerType.MARKER, new Vector2(1.5f, -2.25f)));
    data.SetLureTime();
    data.SetMagicBootsTime();
    CommonData.SetMoreAppIndex(3);

    Console.WriteLine("uid=" + info.unique_id);
    Console.WriteLine("ready");
    Console.Out.Flush();
    Console.ReadLine();
    // Reached only if the test closes the input instead of killing: leave without the quit path.
    Environment.Exit(3);
}

var lines = new List<(string, object)>
{
    ("balls", data.getUser().User_nimbitball),
    ("coins", data.getCoin()),
    ("baits", data.getBaits()),
    ("lures", data.getLure()),
    ("boots", data.getBoots()),
    ("pixeldust", data.getPixelDust()),
    ("cups", data.getRewardedCup()),
    ("name", data.getUser().User_name),
    ("gender", data.getUser().User_gender),
    ("startdate", data.getUser().User_start_date),
    ("registered", data.getRegisterdState()),
    ("profilesound", data.getSoundState()),
    ("profilemusic", data.getMusicState()),
    ("avatar", string.Join(",", data.getUser().hairNum, data.getUser().upperNum, data.getUser().downNum,
        data.getUser().glassNum, data.getUser().EyeNum, data.getUser().shoeNum)),
    ("carried", data.getUser().UserTakeNimbit),
    ("music", data.MusicState),
    ("sound", data.SoundState),
    ("team", string.Join(",", data.FightTeamOne, data.FightTeamTwo, data.FightTeamThree)),
    ("kinds", data.GetAllNimbitNumber()),
    ("luretime", data.GetLureTime()),
    ("bootstime", data.GetMagicBootsTime()),
    ("moreapp", CommonData.GetMoreAppIndex()),
    ("lion", string.Join(",", data.GetNimbitCatchNumber(4), data.GetNimbitLevel(4), data.GetNimbitDamage(4),
        data.GetNimbitHealth(4), data.GetNimbitName(4), data.GetNimbitIsCatch(4))),
    ("owned", string.Join(",", data.getUserNimbit().Select(n => $"{n.ItemKey}/{n.CatchTime}/{n.UID}"))),
    ("timers", string.Join(",", data.timerList.timerlist.Select(t => $"{t.ItemKey}@{now - t.time}"))),
    ("markers", string.Join(",", data.markerInfoList.markerlist.Select(m =>
        $"{m.ItemKey}/{m.marker_id}/{m.marker_name}/{m.marker_place_id}/{m.marker_type}/" +
        $"{m.marker_location.X.ToString(CultureInfo.InvariantCulture)};{m.marker_location.Y.ToString(CultureInfo.InvariantCulture)}/{now - m.CD_Time}"))),
};
foreach (var (name, value) in lines)
    Console.WriteLine($"{name}={Convert.ToString(value, CultureInfo.InvariantCulture)}");
game.Host.RaiseQuitting();
return 0;
