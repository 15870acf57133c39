namespace Quillrun.Game.Tests.MapHub;

/// <summary>A data folder of its own for a test, removed afterwards.</summary>
public abstract class HubFolder : IDisposable
{
    private readonly TempFolder _folder = new("quillrun-hub-");

    protected string Folder => _folder.Path;

    public void Dispose()
    {
        _folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
