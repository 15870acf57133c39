namespace Quillrun.Engine;

/// <summary>Rigid bodies, triggers and ray casts, stepped at a fixed 0.02 s.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineHost _host;

    internal PhysicsWorld(EngineHost host) => _host = host;

    internal void Step(float dt)
    {
        _ = _host;
        _ = dt;
    }
}
