namespace Quillrun.Engine;

/// <summary>Runs the tweens, advanced in frame step 5.</summary>
public sealed class TweenRunner
{
    private readonly EngineHost _host;

    internal TweenRunner(EngineHost host) => _host = host;

    internal void Advance(float dt, float unscaledDt)
    {
        _ = _host;
        _ = dt + unscaledDt;
    }
}
