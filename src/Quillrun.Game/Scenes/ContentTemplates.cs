using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;

namespace Quillrun.Game.Scenes;

/// <summary>
/// The resource templates of the kinds: the catch-view model "Animals/Animal_" + (id + 1), the
/// info-panel model "UIAnimals/Animal_" + (id + 1) and the outdoor model "Animals/Animals" + id. All
/// three are the kind's one model, at the size each view wants.
/// </summary>
public static class ContentTemplates
{
    public const float CatchViewSize = 1.6f;
    public const float InfoPanelSize = 1.2f;
    public const float OutdoorSize = 1.4f;

    public static void Register(EngineHost host, GameContent content)
    {
        for (var id = 0; id < ModelLibrary.KindNames.Count; id++)
        {
            var mesh = content.Mesh(ModelLibrary.KindNames[id]);
            var kind = id;
            host.Templates.Register("Animals/Animal_" + (id + 1), h => KindObject(h, mesh, kind, CatchViewSize));
            host.Templates.Register("UIAnimals/Animal_" + (id + 1), h => KindObject(h, mesh, kind, InfoPanelSize));
            host.Templates.Register("Animals/Animals" + id, h => KindObject(h, mesh, kind, OutdoorSize));
        }
    }

    private static SceneObject KindObject(EngineHost host, Mesh mesh, int kind, float size)
    {
        var o = new SceneObject(host, ModelLibrary.KindNames[kind]);
        var model = new SceneObject(host, "Model", o.Transform);
        model.AddComponent(new MeshRenderer { Mesh = mesh });
        model.Transform.LocalScale = new Vector3(size);
        return o;
    }
}
