
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Tweening;

namespace Quillrun.Game.World;

/// <summary>Pulses a renderer's colour towards <see cref="color"/> and back, once a second, for ever.</summary>
public sealed class BeamColorChange : Behaviour
{
    public MeshRenderer? renderer;
    public Color color = Color.White;
    public Material? mat;

    protected override void OnStart()
    {
        if (renderer is null)
            return;
        mat = renderer.Material;
        Host.Tweens.Color(mat, color, 1f).SetLoops(-1, LoopType.Yoyo);
    }
}
