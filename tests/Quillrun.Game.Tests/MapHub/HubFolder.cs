namespace Quillrun.Game.Tests.MapHub;

/// <summary>A data folder of its own for a test, removed afterwards.</summary>
public abstract class HubFolder : IDisposable
{
    protected string Folder { get; } = Directory.CreateTempSubdirectory("quillrun-hub-").FullName;

    public void Dispose()
    {
        Directory.Delete(Folder, true);
        GC.SuppressFinalize(this);
    }
}
