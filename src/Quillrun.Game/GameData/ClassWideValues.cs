namespace Quillrun.Game.GameData;

/// <summary>
/// The one place that puts every class-wide value of the game back to its class default, so each test
/// (and each new host) starts from a fresh run.
/// </summary>
public static class ClassWideValues
{
    private static readonly Dictionary<string, Action> Resetters = new();
    private static readonly object Gate = new();

    public static void Register(string owner, Action reset)
    {
        lock (Gate)
            Resetters[owner] = reset;
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Gate)
            all = Resetters.Values.ToArray();
        CommonData.Reset();
        PrefsKey.Reset();
        GameDataManager.ResetClassValues();
        foreach (var r in all)
            r();
    }
}
