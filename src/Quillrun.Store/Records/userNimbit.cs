namespace Quillrun.Store.Records;

/// <summary>The owned list (item "user_have_nimbit"): one entry per catch.</summary>
public sealed class userNimbit : Record
{
    /// <summary>One entry per catch, the record of the caught Nimbit's kind. Call <see cref="Record.StoreListField"/> after changing it.</summary>
    public List<nimbitData> user_nimbit { get; set; } = [];

    protected override void LoadLists() => user_nimbit = LoadList<nimbitData>(nameof(user_nimbit));

    protected override void StoreLists() => StoreList(user_nimbit, nameof(user_nimbit));
}
