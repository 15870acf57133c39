using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;

namespace Quillrun.Game.MapHub;

/// <summary>
/// Tells the player, once, on the map, that the old save could not be read and a fresh one was started,
/// naming the file it is kept as in the data folder: the game never says it by any other way a player sees.
/// </summary>
public sealed class SaveKeptAsideNotice : Behaviour
{
    public SceneObject Notice = null!;
    public Label Message = null!;

    public static string Text(string keptAs) =>
        $"Your old save could not be read. It is kept as {keptAs} in the data folder.";

    protected override void OnStart()
    {
        if (GameDataManager.Instance?.BrokenSaveKeptAs is not { } keptAs)
            return;
        Message.Text = Text(keptAs);
        Notice.SetActive(true);
    }

    public void Close() => Notice.SetActive(false);
}
