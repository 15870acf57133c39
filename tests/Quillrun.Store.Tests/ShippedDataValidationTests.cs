/*
 * Checks that a faulty shipped data set is refused on opening, with a message that points at the
 * item, schema or field to blame. Break takes the built-in JSON, makes the change for the named
 * case and returns the text, which the store then loads in place of the built-in set. The last
 * test passes the unchanged text the same way, which shows that the refusals come from the changes
 * and not from using the argument.
 */
using System.Text.Json.Nodes;

namespace Quillrun.Store.Tests;

public sealed class ShippedDataValidationTests
{
    /// <summary>
    /// The first text picks the case in Break. A name with no case there yields an unchanged,
    /// loadable set, so the test fails because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // The names of the case are what the message must point at.
        { "text in an int field", "Item 'Giraffe' (nimbitData): field 'HP'" },
        { "int beyond 32 bits", "Item 'Cat' (nimbitData): field 'Attack'" },
        { "field the schema lacks", "Item 'User1' (User): schema 'User' has no field 'User_gems'" },
        { "key used twice", "Item 'Seal' (Experience): the key is already used" },
        { "list entry that is no item", "Item 'user_have_nimbit' (userNimbit): list field 'user_nimbit' holds 'Unicorn'" },
        { "schema without a record field", "Schema 'NimbitPowerUp' has no field 'beans_required'" },
        { "field of the wrong type", "Schema 'Timer': field 'time' is Text in the data set but Int" },
        { "vector of three numbers", "Item 'markerInfo' (MarkerInfo): field 'marker_location'" },
        { "not JSON", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_malformed_shipped_set_fails_to_load_naming_the_fault(string fault, string expected)
    {
        var json = Break(fault);
        using var folder = new TempFolder();
        // Assert.Throws accepts this exact type alone, so a JSON or cast exception that escapes
        // unwrapped fails the test.
        var e = Assert.Throws<ShippedDataException>(() => GameDataStore.Open(folder.Path, json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_built_in_set_loads_unchanged_through_the_json_argument()
    {
        using var folder = new TempFolder();
        using var store = GameDataStore.Open(folder.Path, ShippedDataSet.ReadBuiltIn());
        Assert.Equal(10, store.ItemKeys(SchemaNames.nimbitData).Count);
    }

    private static string Break(string fault)
    {
        // Returned before the parsing below, which would itself throw on text that breaks off
        // inside an array.
        if (fault == "not JSON")
            return "{ \"schemas\": [";
        var root = JsonNode.Parse(ShippedDataSet.ReadBuiltIn())!;
        // Both helpers hand out live nodes of root, not copies, so a change made through them
        // shows up in the returned text. First throws if the schema or key is gone from the
        // built-in set.
        JsonObject Schema(string name) => root["schemas"]!.AsArray().Select(s => s!.AsObject()).First(s => (string)s["name"]! == name);
        JsonObject Values(string schema, string key) =>
            Schema(schema)["items"]!.AsArray().Select(i => i!.AsObject()).First(i => (string)i["key"]! == key)["values"]!.AsObject();

        switch (fault)
        {
            case "text in an int field":
                Values("nimbitData", "Giraffe")["HP"] = "lots";
                break;
            case "int beyond 32 bits":
                // A whole number, but above the 32-bit maximum of 2,147,483,647.
                Values("nimbitData", "Cat")["Attack"] = 3_000_000_000L;
                break;
            case "field the schema lacks":
                Values("User", "User1")["User_gems"] = 5;
                break;
            case "key used twice":
                // Experience has only the keys 1 to 40, so this clashes with the Seal of
                // nimbitData: keys must be unique across schemas, not just within one.
                Schema("Experience")["items"]!.AsArray().Add(new JsonObject { ["key"] = "Seal" });
                break;
            case "list entry that is no item":
                // Giraffe is a real item, so the message has to pick out the second entry.
                Values("userNimbit", "user_have_nimbit")["user_nimbit"] = new JsonArray("Giraffe", "Unicorn");
                break;
            case "schema without a record field":
                var fields = Schema("NimbitPowerUp")["fields"]!.AsArray();
                fields.Remove(fields.First(f => (string)f!["key"]! == "beans_required"));
                // The values must go along with the field; left in place, they would be values for
                // a field the schema lacks, which is a different fault.
                foreach (var item in Schema("NimbitPowerUp")["items"]!.AsArray())
                    item!["values"]!.AsObject().Remove("beans_required");
                break;
            case "field of the wrong type":
                // Relies on time being the first field listed for Timer, as the expected message
                // names it.
                Schema("Timer")["fields"]![0]!["type"] = "text";
                break;
            case "vector of three numbers":
                Values("MarkerInfo", "markerInfo")["marker_location"] = new JsonArray(1, 2, 3);
                break;
        }
        return root.ToJsonString();
    }
}
