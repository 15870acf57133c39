using Quillrun.Engine.Core;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Game.GameData;

/// <summary>
/// Names a Nimbit's kind with its name, description, catch date and unique id. The map hands it to the
/// catch view as the catch target, and the catch is recorded from it.
/// </summary>
public sealed class NimbitInfo : Behaviour
{
    /// <summary>Unique id of this Nimbit: the time stamp text taken when its name was shown.</summary>
    public string unique_id = "";

    /// <summary>Kind id 0 to 9, set on the template.</summary>
    public int ID;

    public string nameNimbit = "";

    public string infoContent = "";

    /// <summary>Date of the catch as month/day/year, set by the catch flow.</summary>
    public string catchDate = "";

    /// <summary>The data manager's list of every kind, taken at each lookup.</summary>
    public List<nimbitData> nimbitdatas = [];

    /// <summary>This Nimbit's kind record from <see cref="nimbitdatas"/>.</summary>
    public nimbitData? nimbitdata;

    /// <summary>Takes the kind's item key and description, renews the unique id and returns the name.</summary>
    public string GetName()
    {
        LookUpKind();
        unique_id = GameDataManager.TimeStampText(Host.Clock);
        return nameNimbit;
    }

    /// <summary>Takes the kind's item key and description and returns the description.</summary>
    public string GetInfoContent()
    {
        LookUpKind();
        return infoContent;
    }

    private void LookUpKind()
    {
        nimbitdatas = GameDataManager.Instance?.getNimbitDataList() ?? [];
        // A negative id names no kind either: it keeps its name and description like one past the end.
        if (ID >= 0 && ID < nimbitdatas.Count)
        {
            nimbitdata = nimbitdatas[ID];
            // The stored "name" is set from this very text at the catch, so a kind never caught has none yet.
            nameNimbit = nimbitdata.ItemKey;
            infoContent = nimbitdata.info_content;
        }
    }
}
