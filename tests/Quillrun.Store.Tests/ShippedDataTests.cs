/*
 * Checks the data set a new player starts from: the ten kinds, the user, the level and power-up
 * tables, the empty lists, and the constants that name the items. Each test opens a store on an
 * empty temporary folder, so what it reads are the shipped values and not a save. The last test
 * uses reflection to compare ItemKeys and SchemaNames with the store in both directions.
 */
using System.Reflection;
using Quillrun.Store.Records;

namespace Quillrun.Store.Tests;

public sealed class ShippedDataTests : IDisposable
{
    /// <summary>
    /// The three arrays run in parallel and the index is the kind's id: index 4 is Lion, with
    /// attack 46 and HP 300.
    /// </summary>
    private static readonly string[] Kinds = ["Giraffe", "Chihuahua", "Cat", "Seal", "Lion", "Basset", "Labrador", "Bear", "Dalmatian", "Poodle"];
    private static readonly int[] BaseAttack = [44, 59, 50, 30, 46, 38, 45, 35, 40, 46];
    private static readonly int[] BaseHp = [370, 130, 150, 400, 300, 350, 320, 380, 350, 310];

    private readonly TempFolder _folder = new();
    private readonly GameDataStore _store;

    public ShippedDataTests() => _store = GameDataStore.Open(_folder.Path);

    public void Dispose()
    {
        // The store goes first because its files lie in the folder that is deleted next.
        _store.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_ten_kinds_come_in_id_order_with_their_base_stats_and_are_not_caught()
    {
        var kinds = _store.GetAll<nimbitData>();
        Assert.Equal(Kinds, kinds.Select(k => k.ItemKey));
        for (var i = 0; i < kinds.Count; i++)
        {
            Assert.Equal(i, kinds[i].id);
            Assert.Equal(1, kinds[i].Level);
            Assert.Equal(BaseAttack[i], kinds[i].Attack);
            Assert.Equal(BaseHp[i], kinds[i].HP);
            Assert.Equal(0, kinds[i].CatchNumber);
            // Trim lets a CatchTime of nothing but blanks pass as empty, while UID must be exactly
            // empty.
            Assert.Equal("", kinds[i].CatchTime.Trim());
            Assert.Equal("", kinds[i].UID);
            Assert.False(string.IsNullOrWhiteSpace(kinds[i].info_content), kinds[i].ItemKey);
        }
        // As many distinct texts as kinds means that no two share a description.
        Assert.Equal(Kinds.Length, kinds.Select(k => k.info_content).Distinct().Count());
    }

    [Fact]
    public void A_new_player_is_unregistered_and_has_something_to_play_with()
    {
        var user = _store.Get<User>(ItemKeys.User_User1);
        Assert.Equal("", user.User_name);
        Assert.Equal("", user.lastloginTime);
        Assert.Equal("", user.UserTakeNimbit);
        Assert.True(user.User_nimbitball >= 10);
        Assert.True(user.User_coin > 0);
        Assert.Equal(["User1"], _store.ItemKeys(SchemaNames.User));
    }

    [Fact]
    public void Levels_and_power_up_costs_rise_and_the_lists_start_empty()
    {
        var xp = _store.GetAll<Experience>();
        // The keys are numbers kept as text. Sorted as text, "10" would come before "2", so this
        // also checks that the levels come in number order.
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString()), xp.Select(x => x.ItemKey));
        for (var i = 1; i < xp.Count; i++)
        {
            Assert.True(xp[i].Need_XP > xp[i - 1].Need_XP, $"Need_XP of level {i + 1}");
            // Total_XP is a running sum: if one level's total is 1000 and the next needs 2000, the
            // next total must be 3000.
            Assert.Equal(xp[i - 1].Total_XP + xp[i].Need_XP, xp[i].Total_XP);
        }

        var powerUps = _store.GetAll<NimbitPowerUp>();
        Assert.Equal(Enumerable.Range(1, 60).Select(n => "nimbitlevel" + n), powerUps.Select(p => p.ItemKey));
        for (var i = 1; i < powerUps.Count; i++)
        {
            Assert.True(powerUps[i].beans_required > powerUps[i - 1].beans_required, $"beans of level {i + 1}");
            // The catalyst cost may stay level from one step to the next, while the beans must
            // strictly rise.
            Assert.True(powerUps[i].catalyst_required >= powerUps[i - 1].catalyst_required, $"catalyst of level {i + 1}");
        }
        Assert.True(powerUps[0].catalyst_required > 0);

        Assert.Empty(_store.Get<userNimbit>(ItemKeys.userNimbit_user_have_nimbit).user_nimbit);
        Assert.Empty(_store.Get<MarkerInfoList>(ItemKeys.MarkerInfoList_markerStateList).markerlist);
        Assert.Empty(_store.Get<TimerList>(ItemKeys.TimerList_CDTimer).timerlist);
        Assert.Empty(_store.ItemKeys(SchemaNames.Timer));
    }

    [Fact]
    public void Every_item_key_constant_names_a_shipped_item_of_its_schema_and_every_item_has_one()
    {
        // GetRawConstantValue works only on const fields, so a static readonly field added to
        // ItemKeys would make this throw.
        var constants = typeof(ItemKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (Name: f.Name, Value: (string)f.GetRawConstantValue()!)).ToList();
        foreach (var (name, value) in constants)
        {
            // Only the first underscore separates schema from key: userNimbit_user_have_nimbit
            // gives the schema userNimbit and the key user_have_nimbit.
            var schema = name[..name.IndexOf('_')];
            Assert.Equal(name[(schema.Length + 1)..], value);
            Assert.Contains(value, _store.ItemKeys(schema));
        }
        // The other direction: names are built from the shipped items and both lists sorted, so an
        // item without a constant fails here.
        var shipped = _store.Schemas.SelectMany(s => _store.ItemKeys(s.Name).Select(k => s.Name + "_" + k));
        Assert.Equal(shipped.Order(), constants.Select(c => c.Name).Order());

        var schemaConstants = typeof(SchemaNames).GetFields().Select(f => (string)f.GetRawConstantValue()!);
        Assert.Equal(_store.Schemas.Select(s => s.Name).Order(), schemaConstants.Order());
    }
}
