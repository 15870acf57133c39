using Quillrun.Engine.Core;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Game.GameData;

// The Nimbit roster: per-kind records, the owned list, the fight team and the carried Nimbit.
public sealed partial class GameDataManager
{
    /// <summary>
    /// Records a catch in its kind's record and appends it to the owned list. The first catch of a kind
    /// gives it its base level, attack and HP; a later catch keeps the training the player paid for.
    /// </summary>
    public void addNewNimbitToDataBase(NimbitInfo info)
    {
        var key = getItemKey(info.ID);
        var record = Construct<nimbitData>(key);
        var firstCatch = !IsCaught(record);
        if (firstCatch)
        {
            record.HP = HealthSet[info.ID];
            record.Attack = DamageSet[info.ID];
        }
        record.name = info.nameNimbit;
        record.id = info.ID;
        record.CatchTime = info.catchDate;
        record.UID = info.unique_id;
        if (firstCatch)
            record.Level = 1;

        if (!userNimbit.user_nimbit.Contains(record))
        {
            userNimbit.user_nimbit.Add(record);
            userNimbit.StoreListField();
        }
        SaveData();
    }

    /// <summary>
    /// The catch flow's bookkeeping once a Nimbit is caught: one more copy of its kind; a kind caught for
    /// the first time takes the fight-team slot whose turn it is (the first three kinds fill the three
    /// slots) and counts as one more kind; then the catch date, and the catch goes into its kind's record.
    /// </summary>
    public void RecordCatch(NimbitInfo info, string catchDate)
    {
        var id = info.ID;
        SetNimbitCatchNumber(id, GetNimbitCatchNumber(id) + 1);
        var newKind = !GetNimbitIsCatch(id);
        if (newKind)
        {
            var kinds = GetAllNimbitNumber();
            if (kinds is 0 or 1 or 2)
                NimbitTeam.Set(this, kinds, id);
            SetAllNimbitNumber();
        }
        info.catchDate = catchDate;
        addNewNimbitToDataBase(info);
        addUserXP(TrainerExperience.ForCatch(newKind));
    }

    /// <summary>The item key of a kind id; the empty key for anything but 0 to 9.</summary>
    public string getItemKey(int index) => index switch
    {
        0 => ItemKeys.nimbitData_Giraffe,
        1 => ItemKeys.nimbitData_Chihuahua,
        2 => ItemKeys.nimbitData_Cat,
        3 => ItemKeys.nimbitData_Seal,
        4 => ItemKeys.nimbitData_Lion,
        5 => ItemKeys.nimbitData_Basset,
        6 => ItemKeys.nimbitData_Labrador,
        7 => ItemKeys.nimbitData_Bear,
        8 => ItemKeys.nimbitData_Dalmatian,
        9 => ItemKeys.nimbitData_Poodle,
        _ => "",
    };

    public List<nimbitData> getUserNimbit() => userNimbit.user_nimbit;

    public int GetNimbitCatchNumber(int id) => Kind(id).CatchNumber;

    public void SetNimbitCatchNumber(int id, int number)
    {
        Kind(id).CatchNumber = number;
        SaveData();
    }

    public int GetNimbitLevel(int id) => Kind(id).Level;

    public void SetNimbitLevel(int id, int level)
    {
        Kind(id).Level = level;
        SaveData();
    }

    public int GetNimbitDamage(int id) => Kind(id).Attack;

    public void SetNimbitDamage(int id, int damage)
    {
        Kind(id).Attack = damage;
        SaveData();
    }

    public int GetNimbitHealth(int id) => Kind(id).HP;

    public void SetNimbitHealth(int id, int hp)
    {
        Kind(id).HP = hp;
        SaveData();
    }

    public string GetNimbitName(int id) => Kind(id).name;

    public bool GetNimbitIsCatch(int id) => IsCaught(Kind(id));

    public int GetAllNimbitNumber() => Host.Prefs.GetInt(PrefsKey.AllNimbitNumber, 0);

    /// <summary>One more kind caught.</summary>
    public void SetAllNimbitNumber() => Host.Prefs.SetInt(PrefsKey.AllNimbitNumber, GetAllNimbitNumber() + 1);

    /// <summary>Kind id in fight-team slot 1; −1 = empty.</summary>
    public int FightTeamOne
    {
        get => Host.Prefs.GetInt(PrefsKey.FightTeamOne, -1);
        set => Host.Prefs.SetInt(PrefsKey.FightTeamOne, value);
    }

    /// <summary>Kind id in fight-team slot 2; −1 = empty.</summary>
    public int FightTeamTwo
    {
        get => Host.Prefs.GetInt(PrefsKey.FightTeamTwo, -1);
        set => Host.Prefs.SetInt(PrefsKey.FightTeamTwo, value);
    }

    /// <summary>Kind id in fight-team slot 3; −1 = empty.</summary>
    public int FightTeamThree
    {
        get => Host.Prefs.GetInt(PrefsKey.FightTeamThree, -1);
        set => Host.Prefs.SetInt(PrefsKey.FightTeamThree, value);
    }

    /// <summary>The trainer carries the owned Nimbit with this UID; empty carries none.</summary>
    public void setUserTakeNimbit(string? UID)
    {
        if (string.IsNullOrEmpty(UID))
        {
            userData.UserTakeNimbit = "";
        }
        else
        {
            foreach (var entry in userNimbit.user_nimbit)
            {
                if (entry.UID == UID)
                {
                    userTakeNimbit = entry;
                    userData.UserTakeNimbit = UID;
                }
            }
        }
        SaveData();
    }

    public nimbitData? getUserTakeNimbit() => userTakeNimbit;

    public void InitUserTakeNimbit()
    {
    }

    public void UpdateUserTakeNimbitDate()
    {
    }

    public void updateNimbitsHp()
    {
    }

    public List<NimbitPowerUp> getNimbitPowerUpDataList() => nimbitPowerUpData;

    /// <summary>The power-up costs at a level; the first level's for a level the table has not.</summary>
    public NimbitPowerUp getNimbitPowerUpData(int nimbitLevel)
    {
        var key = "nimbitlevel" + nimbitLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var costs in nimbitPowerUpData)
        {
            if (costs.ItemKey == key)
                return costs;
        }
        return Construct<NimbitPowerUp>(ItemKeys.NimbitPowerUp_nimbitlevel1);
    }

    /// <summary>Training goes through the per-kind setters; this only saves and hands back nothing.</summary>
    public nimbitData? PowerUP(NimbitInfo info, int addedHp, int newCP)
    {
        SaveData();
        return null;
    }

    /// <summary>A record of the kind as it is saved now, for one query.</summary>
    private nimbitData Kind(int id) => Construct<nimbitData>(getItemKey(id));

    private static bool IsCaught(nimbitData record) => record.CatchTime.Trim() != "";
}
