using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Store;
using Quillrun.Store.Records;
using Timer = Quillrun.Store.Records.Timer;

namespace Quillrun.Game.GameData;

// Marker cooldown timers, recorded marker states, clock formats and distances on the map.
public sealed partial class GameDataManager
{
    /// <summary>Longest a cooldown timer is kept across a restart, in seconds.</summary>
    private const int TimerLifeAtStart = 300;

    /// <summary>Starts a cooldown timer for the marker on <paramref name="key"/> (its place id).</summary>
    public void insertTimer(string key, int time)
    {
        _store?.Register(SchemaNames.Timer, key);
        var timer = Construct<Timer>(key);
        timer.time = time;
        timerList.timerlist.Add(timer);
        timerList.StoreListField();
        SaveData();
    }

    /// <summary>When the first timer of a place began (Unix seconds); 0, long over, when it has none.</summary>
    public int getInactiveTime(string place_id)
    {
        foreach (var timer in timerList.timerlist)
        {
            if (timer.ItemKey == place_id)
                return timer.time;
        }
        return 0;
    }

    /// <summary>Removes every timer of a place.</summary>
    public void RemoveTimer(string place_id)
    {
        timerList.timerlist.RemoveAll(timer => timer.ItemKey == place_id);
        timerList.StoreListField();
        SaveData();
    }

    /// <summary>Forgets the cooldowns that began more than five minutes before this start.</summary>
    public void checkInactiveTime()
    {
        var now = UnixSeconds();
        timerList.timerlist.RemoveAll(timer => (long)now - timer.time > TimerLifeAtStart);
        timerList.StoreListField();
        SaveData();
    }

    /// <summary>Records the state of a supply point; every state shares the item "markerInfo".</summary>
    public void setMarkerState(ISupplyPointState marker3d)
    {
        markerInfo = Construct<MarkerInfo>(ItemKeys.MarkerInfo_markerInfo);
        markerInfo.marker_id = marker3d.id;
        markerInfo.marker_location = marker3d.position;
        markerInfo.marker_name = marker3d.name;
        markerInfo.marker_place_id = marker3d.place_id;
        markerInfo.marker_type = marker3d.markerType.ToString();
        markerInfo.CD_Time = UnixSeconds();
        markerInfoList.markerlist.Add(markerInfo);
        markerInfoList.StoreListField();
        SaveData();
    }

    /// <summary>The current month-second stamp: only differences within one month mean anything.</summary>
    public int GetCurrentTime()
    {
        var now = Clock.Now;
        return timeChangeToSecond(now.Day, now.Hour, now.Minute, now.Second);
    }

    public int timeChangeToSecond(int day, int hour, int minute, int second) =>
        day * 86400 + hour * 3600 + minute * 60 + second;

    public void SetLureTime() => Host.Prefs.SetInt(PrefsKey.UseLureTime, GetCurrentTime());

    public int GetLureTime() => Host.Prefs.GetInt(PrefsKey.UseLureTime, 0);

    public void SetMagicBootsTime() => Host.Prefs.SetInt(PrefsKey.UseMagicBootsTime, GetCurrentTime());

    public int GetMagicBootsTime() => Host.Prefs.GetInt(PrefsKey.UseMagicBootsTime, 0);

    /// <summary>
    /// East-west and north-south distance in kilometres between two map points (x longitude, z latitude,
    /// in degrees).
    /// </summary>
    public Vector2 DistanceBetweenPoints(Vector3 point1, Vector3 point2)
    {
        var (eastWest, northSouth) = Distances(point1, point2);
        var northSouthSingle = (float)northSouth;
        if (float.IsNaN(northSouthSingle))
            northSouthSingle = 0;
        return new Vector2((float)eastWest, northSouthSingle);
    }

    /// <summary>Straight distance in metres between two map points.</summary>
    public double DistanceBetweenPointsD(Vector3 point1, Vector3 point2)
    {
        var (eastWest, northSouth) = Distances(point1, point2);
        if (double.IsNaN(northSouth))
            northSouth = 0;
        return Math.Sqrt(eastWest * eastWest + northSouth * northSouth) * 1000;
    }

    private static (double EastWest, double NorthSouth) Distances(Vector3 point1, Vector3 point2)
    {
        double phi1 = point1.Z * Deg2Rad;
        double phi2 = point2.Z * Deg2Rad;
        double deltaLambda = ((double)point1.X - point2.X) * Deg2Rad;
        var a1 = AngleAlongLatitude(phi1, deltaLambda);
        var a2 = AngleAlongLatitude(phi2, deltaLambda);
        var eastWest = (Math.Abs(a1 * R) + Math.Abs(a2 * R)) * 0.5;
        var b = Math.Acos(Math.Sin(phi1) * Math.Sin(phi2) + Math.Cos(phi1) * Math.Cos(phi2));
        return (eastWest, b * R);
    }

    /// <summary>
    /// The angle between two longitudes along one latitude. With equal or nearly equal longitudes rounding
    /// can push the cosine just past 1, whose arccosine is not a number: the points are then 0 apart.
    /// </summary>
    private static double AngleAlongLatitude(double phi, double deltaLambda)
    {
        var sin = Math.Sin(phi);
        var cos = Math.Cos(phi);
        var angle = Math.Acos(sin * sin + cos * cos * Math.Cos(deltaLambda));
        return double.IsNaN(angle) ? 0 : angle;
    }
}
