using Quillrun.Engine.Core;

namespace Quillrun.Engine.Ui;

/// <summary>
/// Keeps a <see cref="UiReport"/> file up to date: after each frame's updates it lays the UI out and
/// rewrites the file when anything in the report changed. The file is written aside and moved into
/// place, so a reader never sees half of it. Kept across scenes.
/// </summary>
public sealed class UiReportWriter : Behaviour
{
    private string _path = "";
    private string? _written;
    private bool _failed;

    /// <summary>Adds the writer to the game, reporting into <paramref name="path"/>.</summary>
    public static UiReportWriter Install(EngineHost host, string path)
    {
        var o = new SceneObject(host, "UiReport");
        var writer = o.AddComponent<UiReportWriter>();
        writer._path = System.IO.Path.GetFullPath(path);
        o.KeepAcrossScenes();
        Log.Info($"reporting the UI's controls to {writer._path}");
        return writer;
    }

    public string Path => _path;

    /// <summary>How many times the file has been written.</summary>
    public int Writes { get; private set; }

    protected internal override void OnLateUpdate()
    {
        Ui.Refresh();
        var report = UiReport.ToJson(Host);
        if (report == _written || _failed)
            return;
        try
        {
            if (System.IO.Path.GetDirectoryName(_path) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, report);
            File.Move(temp, _path, overwrite: true);
            _written = report;
            Writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Warning($"cannot write the UI report {_path}: {e.Message}; no more reports this run");
        }
    }

    private UiSystem Ui => Host.Ui;
}
