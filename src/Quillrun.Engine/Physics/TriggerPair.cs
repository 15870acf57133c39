using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Physics;

/// <summary>Two colliders overlapping where one is a trigger; remembers which side has been told of the enter.</summary>
internal sealed class TriggerPair
{
    public TriggerPair(Collider a, Collider b, long key)
    {
        A = a;
        B = b;
        Key = key;
    }

    public Collider A { get; }
    public Collider B { get; }
    public long Key { get; }

    /// <summary>The last step that found the pair overlapping.</summary>
    public int SeenStep;

    /// <summary>False once the pair has ended (and its exits have gone out).</summary>
    public bool Alive = true;

    public bool EnteredA;
    public bool EnteredB;
}
