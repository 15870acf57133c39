
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.Content.Models;

/// <summary>
/// Every model of the game by name. The ten kinds are named by their item keys ("Giraffe" … "Poodle") and
/// are one unit tall, centred on the y axis and facing +Z; the avatars and fighters are one unit tall too;
/// the props keep their built size (about a unit). Everything stands on y = 0. Scale them where they are used.
/// </summary>
public static class ModelLibrary
{
    public const string Boy = "Boy";
    public const string Girl = "Girl";
    public const string SupplyPoint = "SupplyPoint";
    public const string SupplyPointInactive = "SupplyPointInactive";
    public const string SupplyPointFestive = "SupplyPointFestive";
    public const string SupplyPointFestiveInactive = "SupplyPointFestiveInactive";
    public const string RewardBox = "RewardBox";
    public const string RewardBoxFestive = "RewardBoxFestive";
    public const string RewardBoxFestive2 = "RewardBoxFestive2";
    public const string SpawnEffect = "SpawnEffect";
    public const string Lure = "Lure";
    public const string TapEffect = "TapEffect";
    public const string GymFighterPrefix = "GymFighter";
    public const int GymFighterCount = 3;

    /// <summary>The kinds' model names in kind-id order (0 = "Giraffe" … 9 = "Poodle").</summary>
    public static IReadOnlyList<string> KindNames { get; } =
        ["Giraffe", "Chihuahua", "Cat", "Seal", "Lion", "Basset", "Labrador", "Bear", "Dalmatian", "Poodle"];

    /// <summary>The gym fighters' model names: "GymFighter0" … "GymFighter2".</summary>
    public static IReadOnlyList<string> GymFighterNames { get; } =
        [.. Enumerable.Range(0, GymFighterCount).Select(i => GymFighterPrefix + i)];

    /// <summary>Every model name <see cref="Build"/> accepts.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        .. KindNames, Boy, Girl, SupplyPoint, SupplyPointInactive, SupplyPointFestive, SupplyPointFestiveInactive,
        RewardBox, RewardBoxFestive, RewardBoxFestive2, SpawnEffect, Lure, TapEffect, .. GymFighterNames,
    ];

    /// <summary>Detail of the copies drawn on the map, where a model is only a few dozen pixels tall.</summary>
    public const float MapDetail = 0.3f;

    /// <summary>
    /// Parts under this share of a model's size are cut as coarsely as they can be in its far copy: under
    /// <c>MapPropsBuilder.FarBelowPixels</c> across, such a part is a few pixels whatever its cut.
    /// </summary>
    public const float FarTinyShare = 0.5f;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Mesh>> FarCopies = new();

    /// <summary>The far copy of a map model (<see cref="BuildFar"/> at <see cref="FarTinyShare"/>), made once and shared.</summary>
    public static Mesh FarMapMesh(string name) => FarCopies.GetOrAdd(name, n => new Lazy<Mesh>(() => BuildFar(n, FarTinyShare))).Value;

    /// <summary>Builds the named model; an unknown name fails loudly with the name.</summary>
    public static Mesh Build(string name) => Build(name, 1f);

    /// <summary>Builds the named model with curved parts cut at <paramref name="detail"/> (1 = full).</summary>
    public static Mesh Build(string name, float detail)
    {
        var height = IsUnitTall(name) ? 1f : (float?)null;
        return Builder(name, detail).Build(name, height, grounded: true);
    }

    /// <summary>
    /// The far copy of a map model: as <see cref="MapDetail"/>, with every part smaller than
    /// <paramref name="tinyShare"/> of the model's height cut as coarsely as it can be.
    /// </summary>
    public static Mesh BuildFar(string name, float tinyShare)
    {
        var raw = Builder(name, MapDetail).RawBounds.Size;
        var height = IsUnitTall(name) ? 1f : (float?)null;
        return Builder(name, MapDetail, tinyShare * MathF.Max(raw.Y, MathF.Max(raw.X, raw.Z))).Build(name, height, grounded: true);
    }

    /// <summary>The coarse copies of every model, for the map.</summary>
    public static IReadOnlyDictionary<string, Mesh> BuildAllForMap()
    {
        var meshes = new Dictionary<string, Mesh>(Names.Count);
        foreach (var name in Names)
            meshes[name] = Build(name, MapDetail);
        return meshes;
    }

    /// <summary>The model of kind <paramref name="kindId"/> (0 … 9).</summary>
    public static Mesh Kind(int kindId)
    {
        if (kindId < 0 || kindId >= KindNames.Count)
            throw new ArgumentOutOfRangeException(nameof(kindId), kindId, "a kind id is 0 to 9");
        return Build(KindNames[kindId]);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(bool Girl, Quillrun.Game.GameData.TrainerLook Look, float Detail), Mesh> Trainers = new();

    /// <summary>
    /// The player's figure in the chosen look, one unit tall like the plain boy and girl (variant 0 of
    /// every part is exactly those). Made once per look and detail, then shared.
    /// </summary>
    public static Mesh Trainer(bool girl, Quillrun.Game.GameData.TrainerLook look, float detail = 1f)
    {
        look = look.Clamped();
        return Trainers.GetOrAdd((girl, look, detail), key =>
        {
            var b = new ModelBuilder { Detail = key.Detail };
            PeopleModels.Trainer(b, key.Girl, key.Look);
            return b.Build(key.Girl ? Girl : Boy, 1f, grounded: true);
        });
    }

    /// <summary>Every model, by name.</summary>
    public static IReadOnlyDictionary<string, Mesh> BuildAll()
    {
        var meshes = new Dictionary<string, Mesh>(Names.Count);
        foreach (var name in Names)
            meshes[name] = Build(name);
        return meshes;
    }

    /// <summary>The filled builder of a model before merging, so its primitives can be inspected.</summary>
    internal static ModelBuilder Builder(string name, float detail = 1f, float tinyPart = 0f)
    {
        var b = new ModelBuilder { Detail = detail, TinyPart = tinyPart };
        switch (name)
        {
            case "Giraffe": NimbitModels.Giraffe(b); break;
            case "Chihuahua": NimbitModels.Chihuahua(b); break;
            case "Cat": NimbitModels.Cat(b); break;
            case "Seal": NimbitModels.Seal(b); break;
            case "Lion": NimbitModels.Lion(b); break;
            case "Basset": NimbitModels.Basset(b); break;
            case "Labrador": NimbitModels.Labrador(b); break;
            case "Bear": NimbitModels.Bear(b); break;
            case "Dalmatian": NimbitModels.Dalmatian(b); break;
            case "Poodle": NimbitModels.Poodle(b); break;
            case Boy: PeopleModels.Boy(b); break;
            case Girl: PeopleModels.Girl(b); break;
            case SupplyPoint: PropModels.SupplyPoint(b, active: true, festive: false); break;
            case SupplyPointInactive: PropModels.SupplyPoint(b, active: false, festive: false); break;
            case SupplyPointFestive: PropModels.SupplyPoint(b, active: true, festive: true); break;
            case SupplyPointFestiveInactive: PropModels.SupplyPoint(b, active: false, festive: true); break;
            case RewardBox: PropModels.RewardBox(b, 0); break;
            case RewardBoxFestive: PropModels.RewardBox(b, 1); break;
            case RewardBoxFestive2: PropModels.RewardBox(b, 2); break;
            case SpawnEffect: PropModels.SpawnEffect(b); break;
            case Lure: PropModels.Lure(b); break;
            case TapEffect: PropModels.TapEffect(b); break;
            default:
                if (name.StartsWith(GymFighterPrefix, StringComparison.Ordinal)
                    && int.TryParse(name.AsSpan(GymFighterPrefix.Length), out var which) && which >= 0 && which < GymFighterCount)
                {
                    PeopleModels.GymFighter(b, which);
                    break;
                }
                throw new ArgumentException($"no model named '{name}'", nameof(name));
        }
        return b;
    }

    private static bool IsUnitTall(string name) =>
        KindNames.Contains(name) || name is Boy or Girl || name.StartsWith(GymFighterPrefix, StringComparison.Ordinal);
}
