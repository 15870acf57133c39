using System.Reflection;
using System.Runtime.Loader;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Bench;

/// <summary>
/// The save a bench run starts from. A fresh data folder shows the new trainer's card over the map, which
/// is not the scene being measured, so the save is given a trainer first. Older builds run beside this one
/// for comparison stop on a save written with other data definitions, so by default the trainer is named
/// only when the game's shipped data is the same as the one this bench was built with.
/// </summary>
public static class BenchSave
{
    public const string DefaultTrainer = "Bench";

    /// <summary>How a run names its trainer: when the game's data matches (the default), always, or never.</summary>
    public enum Naming { WhenDataMatches, Always, Never }

    /// <summary>Reads <c>--trainer NAME</c> (always name) or <c>--no-trainer</c>; false when <paramref name="arg"/> is neither.</summary>
    public static bool TryParse(string arg, Func<string> next, ref Naming naming, ref string name)
    {
        switch (arg)
        {
            case "--trainer": name = next(); naming = Naming.Always; return true;
            case "--no-trainer": naming = Naming.Never; return true;
            default: return false;
        }
    }

    /// <summary>Names the trainer of the save in <paramref name="dataDir"/> as <paramref name="naming"/> asks; says whether it did.</summary>
    public static bool Prepare(string game, string dataDir, Naming naming = Naming.WhenDataMatches, string name = DefaultTrainer)
    {
        if (naming == Naming.Never || (naming == Naming.WhenDataMatches && !SameShippedData(game)))
            return false;
        Directory.CreateDirectory(dataDir);
        using var store = GameDataStore.Open(dataDir);
        var user = store.Get<User>(ItemKeys.User_User1);
        if (user.User_name.Length > 0)
            return true;
        user.User_name = name;
        store.Save();
        return true;
    }

    private const string ShippedResource = "Quillrun.Store.shipped-data.json";

    /// <summary>Whether the store beside <paramref name="game"/> ships the same data definitions as the one this bench uses.</summary>
    internal static bool SameShippedData(string game)
    {
        var theirs = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(game)) ?? ".", "Quillrun.Store.dll");
        if (!File.Exists(theirs))
            return false;
        var ours = ReadResource(typeof(GameDataStore).Assembly);
        var context = new AssemblyLoadContext("bench store probe", isCollectible: true);
        try
        {
            return ours is not null && ReadResource(context.LoadFromAssemblyPath(theirs)) is { } other && ours.AsSpan().SequenceEqual(other);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            return false;
        }
        finally
        {
            context.Unload();
        }
    }

    private static byte[]? ReadResource(Assembly assembly)
    {
        using var s = assembly.GetManifestResourceStream(ShippedResource);
        if (s is null)
            return null;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
