using System.Numerics;
using System.Runtime.InteropServices;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Backends.Raylib;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Game.Content.Models;

namespace Quillrun.Window.Tests;

/// <summary>
/// The props drawn as pictures of themselves against the same frames drawn mesh by mesh, in this process's
/// own window: a street of map props under fog, one of them half behind a wall, while the eye drifts and
/// then steps aside.
/// </summary>
public sealed partial class PropPicturesWindowTests : IClassFixture<XDisplay>
{
    private readonly XDisplay _display;

    public PropPicturesWindowTests(XDisplay display) => _display = display;

    private const int Width = 540, Height = 960;

    /// <summary>Where the eye is in each frame: still, drifting by a few millimetres, then a step aside and still again.</summary>
    private static readonly Vector3[] Eyes =
    [
        new(0, 14, 22), new(0, 14, 22), new(0, 14, 22), new(0.003f, 14, 22), new(0.006f, 14, 22),
        new(1.5f, 14, 21), new(1.5f, 14, 21), new(1.5f, 14, 21),
    ];

    [SkippableFact]
    public void Pictured_props_look_as_their_meshes_do_in_every_frame()
    {
        Skip.If(_display.SkipReason is not null, _display.SkipReason);
        // The window library reads the display from the C environment, not .NET's copy of it.
        Assert.Equal(0, SetEnv("DISPLAY", _display.Display, 1));
        var meshes = Draw(pictures: false);
        var pictures = Draw(pictures: true);
        for (var i = 0; i < Eyes.Length; i++)
        {
            var (rmse, changed) = Compare(meshes.Frames[i], pictures.Frames[i]);
            // With the eye still a picture is the mesh's own pixels. While it drifts, a picture follows its
            // prop in whole pixels, so edges may be a pixel off (measured: RMSE about 1 %, 0.1 % of pixels).
            var drifting = i > 0 && Eyes[i] != Eyes[i - 1] && Vector3.Distance(Eyes[i], Eyes[i - 1]) < 0.1f;
            var (most, share) = drifting ? (0.02, 0.005) : (0.002, 0.0001);
            Assert.True(rmse < most && changed < share, $"frame {i}: RMSE {rmse:P3}, {changed:P4} of pixels changed");
        }
        // The pictures were drawn: the street's props cost one quad batch instead of a draw each.
        Assert.True(pictures.Draws[^1] < meshes.Draws[^1] / 2, $"draw calls with pictures {pictures.Draws[^1]}, without {meshes.Draws[^1]}");
        // Something is drawn at all (the props and the wall stand out against the fog colour).
        Assert.True(Distinct(meshes.Frames[0]) > 30, "the street is drawn");
    }

    private static (List<byte[]> Frames, List<int> Draws) Draw(bool pictures)
    {
        var backend = new RaylibBackend(propPictures: pictures);
        using var host = new EngineHost(backend);
        host.Open(new WindowOptions(Width, Height, Title: "Quillrun prop pictures"));
        host.Lighting = new Lighting { Fog = true, FogStart = 10, FogEnd = 90, FogColor = new Color(0.7f, 0.8f, 0.9f) };
        var eye = new SceneObject(host, "camera");
        var camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.7f, 0.8f, 0.9f);
        string[] kinds = [.. ModelLibrary.KindNames, ModelLibrary.SupplyPoint, ModelLibrary.RewardBox];
        for (var row = 0; row < 6; row++)
        {
            for (var column = 0; column < 5; column++)
            {
                var prop = new SceneObject(host, "prop");
                prop.Transform.Position = new Vector3((column - 2) * 4f, 0, -row * 6f);
                prop.Transform.LocalScale = new Vector3(2.5f);
                prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, row * 0.7f + column);
                prop.AddComponent(new MeshRenderer { Mesh = ModelLibrary.Build(kinds[(row * 5 + column) % kinds.Length], ModelLibrary.MapDetail) });
            }
        }
        // A wall across part of the third row: the prop behind it must stay half hidden.
        var wall = new SceneObject(host, "wall");
        wall.Transform.Position = new Vector3(-5, 0, -10);
        wall.Transform.LocalScale = new Vector3(4, 2.2f, 0.4f);
        wall.AddComponent(new MeshRenderer { Mesh = Box(), Material = new Material("wall") { Color = new Color(0.55f, 0.35f, 0.3f) } });

        var frames = new List<byte[]>();
        var draws = new List<int>();
        foreach (var at in Eyes)
        {
            eye.Transform.Position = at;
            eye.Transform.LookAt(new Vector3(at.X * 0.5f, 0, -14));
            host.Frame(1 / 60f);
            var shot = backend.CaptureScreen() ?? throw new InvalidOperationException("the frame could not be read back");
            frames.Add(shot.Pixels.ToArray());
            draws.Add(backend.LastMeshDrawCalls);
        }
        return (frames, draws);
    }

    /// <summary>A unit box standing on its base, outward faces.</summary>
    private static Mesh Box()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(axis, u);
            var centre = axis * 0.5f + new Vector3(0, 0.5f, 0);
            var first = (ushort)v.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                v.Add(centre + (u * a + w * b) * 0.5f);
                n.Add(axis);
            }
            idx.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        return new Mesh("box", [.. v], [.. n], [.. v.Select(_ => Color.White)], [.. idx]);
    }

    /// <summary>Root mean square difference (share of full scale) and the share of pixels off by more than a tenth.</summary>
    private static (double Rmse, double Changed) Compare(byte[] a, byte[] b)
    {
        double sum = 0;
        var changed = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var most = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = a[i + c] - b[i + c];
                sum += d * d;
                most = Math.Max(most, Math.Abs(d));
            }
            if (most > 25)
                changed++;
        }
        return (Math.Sqrt(sum / (a.Length / 4 * 3)) / 255, changed / (double)(a.Length / 4));
    }

    private static int Distinct(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4 * 97)
            seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
