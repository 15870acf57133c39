namespace Quillrun.Engine;

/// <summary>A collision shape on a scene object; a trigger reports enter/exit instead of colliding.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
