
using Quillrun.Engine.Core;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>
/// The prop catalogue of the map scene: the templates the spawn spots and the hub create Nimbits, reward
/// boxes, supply points, gym fighters and the spawn effect from. The first one created is <see cref="Instance"/>.
/// </summary>
public sealed class ClonePropsControl : Behaviour
{
    static ClonePropsControl() => ClassWideValues.Register(typeof(ClonePropsControl).FullName!, () => Instance = null);

    /// <summary>Nimbit templates; never empty.</summary>
    public List<Template> Animals = [];

    /// <summary>Reward boxes: entry 0 everyday, entries 1 and up festive.</summary>
    public List<Template> AdsBox = [];

    /// <summary>Supply points: entry 0 everyday, entry 1 festive.</summary>
    public List<Template> Points = [];

    /// <summary>Gym fighters.</summary>
    public List<Template> FightPerson = [];

    public Template? SpawnEffect;

    public static ClonePropsControl? Instance { get; private set; }

    protected override void OnCreate()
    {
        // A catalogue left from an earlier run of another host is gone with it.
        if (Instance is null || Instance.IsDestroyed || !ReferenceEquals(Instance.Host, Host))
            Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
