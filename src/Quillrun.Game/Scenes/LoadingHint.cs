using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.Content;

namespace Quillrun.Game.Scenes;

/// <summary>
/// The line under the loading screen's title. Most starts read the made content back from the cache
/// and the line says the map is coming; on a first start (or the first after the game changed, or on
/// every start when the cache folder takes no file) the Nimbits, props and sounds are made here, which
/// takes longer, and the line says so while it lasts.
/// </summary>
public sealed class LoadingHint : Behaviour
{
    public const string Usual = "Getting the map ready…";
    public const string Making = "Making the Nimbits and their sounds…";

    public Label Hint = null!;

    protected override void OnUpdate() => Hint.Text = GameContent.IsMaking ? Making : Usual;
}
