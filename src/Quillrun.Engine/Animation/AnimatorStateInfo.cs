namespace Quillrun.Engine.Animation;

/// <summary>What an animator is playing: the state's name, tag and length, and how far it has played
/// (<see cref="NormalizedTime"/> counts plays, so 2.5 is halfway through a looping state's third loop).</summary>
public readonly record struct AnimatorStateInfo(string Name, string Tag, float Length, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => Name == name;

    public bool IsTag(string tag) => Tag == tag;
}
