namespace Quillrun.Engine;

/// <summary>The portrait UI, 480 units wide, scaled to the window.</summary>
public sealed class UiSystem
{
    private readonly EngineHost _host;

    internal UiSystem(EngineHost host) => _host = host;

    internal void ProcessInput() => _ = _host;

    internal void BuildDrawList(UiDrawList list) => _ = list;
}
