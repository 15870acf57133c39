/*
 * Checks how NimbitInfo fills itself from the record that its ID selects in the data manager's
 * list. Each test starts a game on a temporary folder, adds the component to an object and sets ID
 * by hand before calling GetName or GetInfoContent. GetName also stamps a new unique_id, while
 * GetInfoContent does not.
 */
using Quillrun.Game.GameData;

namespace Quillrun.Game.Tests.GameData;

[Collection(ClassWideCollection.Name)]
public sealed class NimbitInfoTests : IDisposable
{
    private readonly TempFolder _folder = new("quillrun-game-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void GetName_gives_the_item_key_and_a_new_unique_id_on_every_call()
    {
        using var run = new GameRig(_folder.Path);
        var info = run.Test.NewObject("Animal_4").AddComponent<NimbitInfo>();
        info.ID = 3;

        Assert.Equal("Seal", info.GetName());
        var first = info.unique_id;
        run.Test.Step(1.5f);
        Assert.Equal("Seal", info.GetName());

        Assert.NotEqual(first, info.unique_id);
        // The id is a clock reading in seconds, so stepping 1.5 seconds between the calls must
        // move it by 1.5, compared to two decimals.
        Assert.Equal(1.5, double.Parse(info.unique_id) - double.Parse(first), 2);
        Assert.Same(run.Data.getNimbitDataList()[3], info.nimbitdata);
        Assert.Equal(run.Data.getNimbitDataList()[3].info_content, info.infoContent);
        Assert.NotEqual("", info.infoContent);
    }

    [Fact]
    public void GetInfoContent_leaves_the_unique_id_alone()
    {
        using var run = new GameRig(_folder.Path);
        var info = run.Test.NewObject("Animal_1").AddComponent<NimbitInfo>();
        info.ID = 0;
        info.unique_id = "kept";
        Assert.Equal(run.Data.getNimbitDataList()[0].info_content, info.GetInfoContent());
        Assert.Equal("Giraffe", info.nameNimbit);
        Assert.Equal("kept", info.unique_id);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    public void An_id_past_the_kinds_keeps_the_name_and_description(int id)
    {
        using var run = new GameRig(_folder.Path);
        var info = run.Test.NewObject("Stray").AddComponent<NimbitInfo>();
        info.ID = id;
        info.nameNimbit = "Stray";
        info.infoContent = "Nobody knows.";

        // With no record for 10 or -1, the preset texts come back unchanged and nimbitdata stays
        // null, yet GetName still stamps an id.
        Assert.Equal("Stray", info.GetName());
        Assert.Equal("Nobody knows.", info.GetInfoContent());
        Assert.NotEqual("", info.unique_id);
        Assert.Null(info.nimbitdata);
    }
}
