using Microsoft.Extensions.Logging;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.World;

namespace Quillrun.Game.Tests.World;

public sealed class SkyManagerTests
{
    /// <summary>
    /// The rows test the first and last minute of each band. Phases climb from 0 at night to 4 at
    /// midday and come down again, so 1, 2 and 3 each cover a morning and an evening band.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 59, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(4, 59, 1)]
    [InlineData(5, 0, 2)]
    [InlineData(7, 59, 2)]
    [InlineData(8, 0, 3)]
    [InlineData(9, 59, 3)]
    [InlineData(10, 0, 4)]
    [InlineData(13, 59, 4)]
    [InlineData(14, 0, 3)]
    [InlineData(16, 59, 3)]
    [InlineData(17, 0, 2)]
    [InlineData(19, 59, 2)]
    [InlineData(20, 0, 1)]
    [InlineData(21, 59, 1)]
    [InlineData(22, 0, 0)]
    [InlineData(23, 59, 0)]
    public void The_local_hour_picks_the_sky_fog_and_veil(int hour, int minute, int phase)
    {
        using var t = new TestHost();
        // The local hour counts, not the UTC one.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+5", TimeSpan.FromHours(5), "UTC+5", "UTC+5");
        // The five-hour offset exposes a mix-up: 03:00 local is 22:00 UTC, which would give phase
        // 0 instead of 1.
        t.SetClock(new DateTime(2026, 6, 1, hour, minute, 30), zone);
        var camera = t.NewObject("Main Camera");
        camera.Tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        var sky = t.NewObject("Sky");
        var dome = (MeshRenderer)sky.AddComponent(new MeshRenderer { Mesh = SkyDome.Dome });
        var veil = (MeshRenderer)t.NewObject("BlackRender").AddComponent(new MeshRenderer());
        var manager = sky.AddComponent<SkyManager>();
        manager.SkyMaterials.AddRange(SkyDome.Materials);
        manager.BlackColors.AddRange(SkyDome.VeilTints);
        manager.FogColors.AddRange(SkyDome.FogColors);
        manager.Skybox = dome;
        manager.BlackRender = veil;
        // The manager gets a single frame, so its lists and renderers must be filled before it.
        t.Frame();

        Assert.Equal(phase, SkyManager.SkyPhase(hour));
        Assert.Equal(phase, manager.Phase);
        Assert.Same(SkyDome.Materials[phase], dome.Material);
        Assert.Equal(SkyDome.FogColors[phase], t.Host.Lighting.FogColor);
        Assert.Equal(SkyDome.FogColors[phase], cam.BackgroundColor);
        Assert.Equal(SkyDome.VeilTints[phase], veil.Material.GetColor("_TintColor"));
        // The renderer lays the veil's tint over the view; the quad itself is never drawn.
        Assert.Equal(SkyDome.VeilTints[phase], t.Host.Lighting.Veil);
        Assert.False(veil.Enabled);
    }

    [Fact]
    public void The_night_sky_is_dark_with_stars_and_the_midday_sky_is_blue()
    {
        var night = SkyDome.Materials[0].Texture!;
        var noon = SkyDome.Materials[4].Texture!;
        var nightPixels = Enumerable.Range(0, night.Width).Select(x => night.GetPixel(x, 10)).ToList();
        Assert.True(nightPixels.Count(c => c.R < 0.15f) > night.Width / 2);
        // The index runs through the top 40 rows: the remainder is the column and the quotient the
        // row. One bright pixel is enough to count as a star.
        Assert.Contains(Enumerable.Range(0, night.Width * 40), i => night.GetPixel(i % night.Width, i / night.Width).R > 0.6f);
        var zenith = noon.GetPixel(0, 0);
        Assert.True(zenith.B > 0.8f && zenith.B > zenith.R + 0.4f);
    }

    [Fact]
    public void A_sky_with_too_few_phases_is_reported_and_left_alone()
    {
        using var t = new TestHost();
        t.SetClock(new DateTime(2026, 6, 1, 12, 0, 0));
        var manager = t.NewObject("Sky").AddComponent<SkyManager>();
        // Two materials cover only phases 0 and 1, while noon needs 4. Phase then stays at -1 and
        // the warning names the missing one.
        manager.SkyMaterials.AddRange(SkyDome.Materials.Take(2));
        t.Frame();
        Assert.Equal(-1, manager.Phase);
        Assert.True(t.Log.Contains(LogLevel.Warning, "no phase 4"));
    }

    [Fact]
    public void The_beam_pulses_to_its_colour_and_back_every_second()
    {
        using var t = new TestHost();
        var r = (MeshRenderer)t.NewObject("Beam").AddComponent(new MeshRenderer { Material = new Material { Color = Color.White } });
        var beam = r.SceneObject.AddComponent<BeamColorChange>();
        beam.renderer = r;
        beam.color = Color.Red;
        t.Frame();
        // The beam works on the renderer's own material instance, so the pulse can be read from
        // r.Material.
        Assert.Same(r.Material, beam.mat);
        t.Step(1f);
        // Green tells the two colours apart: it is 1 in white and 0 in red. Each leg takes one
        // second, so red is reached at 1 s and white at 2 s.
        Assert.True(r.Material.Color.G < 0.1f);
        t.Step(1f);
        Assert.True(r.Material.Color.G > 0.9f);
        t.Step(5.5f);
        // At 7.5 s in all the beam is halfway back from red to white, so green is near the middle.
        Assert.InRange(r.Material.Color.G, 0.2f, 0.8f);
    }
}
