
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.World;

/// <summary>
/// Picks the sky of the hour when the map scene starts: one of five phases from deep night to midday,
/// each with its sky, its fog colour and the tint of the darkening veil over the map.
/// </summary>
public sealed class SkyManager : Behaviour
{
    /// <summary>The number of sky phases; each list holds at least this many entries.</summary>
    public const int PhaseCount = 5;

    public List<Material> SkyMaterials = [];
    public List<Color> BlackColors = [];
    public List<Color> FogColors = [];

    /// <summary>The veil over the map whose tint darkens it at night.</summary>
    public MeshRenderer? BlackRender;

    /// <summary>The scene's skybox: the dome around the camera that wears the sky material.</summary>
    public MeshRenderer? Skybox;

    /// <summary>Where the haze begins and where nothing but the horizon's colour is left, world units from the eye.</summary>
    public const float FogStart = 140f;
    public const float FogEnd = 520f;

    /// <summary>The phase chosen at start.</summary>
    public int Phase { get; private set; } = -1;

    /// <summary>The sky phase of a local hour (0 … 23): 0 at night up to 4 around midday.</summary>
    public static int SkyPhase(int hour) => hour switch
    {
        <= 2 or >= 22 => 0,
        <= 4 or >= 20 => 1,
        <= 7 or >= 17 => 2,
        <= 9 or >= 14 => 3,
        _ => 4,
    };

    protected override void OnStart()
    {
        var phase = SkyPhase(Clock.Now.Hour);
        if (SkyMaterials.Count <= phase || BlackColors.Count <= phase || FogColors.Count <= phase)
        {
            Log.Warning($"the sky has no phase {phase}: {SkyMaterials.Count} skies, {BlackColors.Count} tints, {FogColors.Count} fog colours");
            return;
        }
        Phase = phase;
        if (BlackRender is not null)
        {
            BlackRender.Material.SetColor("_TintColor", BlackColors[phase]);
            // PERF: blending a quad over the whole screen is the dearest thing the software renderer
            // does; the renderer lays the same tint over the 3D view as it shades, so the quad stays off.
            BlackRender.Enabled = false;
        }
        Host.Lighting.Veil = BlackColors[phase];
        Host.Lighting.FogColor = FogColors[phase];
        // The far ground and buildings fade into the horizon, so the map never shows an edge.
        Host.Lighting.Fog = true;
        Host.Lighting.FogStart = FogStart;
        Host.Lighting.FogEnd = FogEnd;
        var main = Host.MainCamera;
        if (main is not null)
            main.BackgroundColor = FogColors[phase];
        if (Skybox is not null)
            Skybox.Material = SkyMaterials[phase];
    }

    protected override void OnLateUpdate()
    {
        // The dome is centred on the eye so its horizon never comes nearer.
        var main = Host.MainCamera;
        if (Skybox is not null && main is not null)
            Skybox.Transform.Position = main.Transform.Position;
    }
}
