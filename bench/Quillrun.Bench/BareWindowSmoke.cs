/*
 * Renders a fixed scene for a set number of frames, then judges the result by reading single
 * pixels back from the screen. Run wraps the Raylib backend in UiSheetBackend and gives the
 * wrapper to the host, so each host draw passes through its Draw, which appends the UI sheet and
 * then calls the real backend. Run also keeps the inner backend for timings, text measuring, the
 * screenshot and the capture, which come after the frames. The mesh builders pass their triangles
 * through Outward, so their winding follows their normals. The exit code is 0 on success, 1 for a
 * failed check or missing image, and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Backends.Raylib;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Bench;

/// <summary>
/// <c>backend-smoke OUT.png [--msaa] [--frames N] [--fog] [--background]</c>: drives the Raylib backend through a real
/// <see cref="EngineHost"/> with a known scene (red cube left, green sphere centre, blue cube right, a
/// mirrored cube, a textured board, a glass sphere) and a sheet of UI commands, saves a screenshot and
/// checks from a screen capture that each object shows its own colour where the camera projects it.
/// </summary>
public static class BareWindowSmoke
{
    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: backend-smoke OUT.png [--msaa] [--frames N] [--fog] [--background]");
            return 2;
        }
        var output = args[0];
        var msaa = args.Contains("--msaa");
        var frames = 120;
        var fi = Array.IndexOf(args, "--frames");
        // The order of the tests matters: the length check keeps args[fi + 1] in range, and the
        // parse must succeed before frames is compared. Without --frames the whole condition is
        // false and 120 stands.
        if (fi >= 0 && (fi + 1 >= args.Length || !int.TryParse(args[fi + 1], CultureInfo.InvariantCulture, out frames) || frames < 1))
        {
            Console.Error.WriteLine("backend-smoke: --frames needs a positive number");
            return 2;
        }

        var raylib = new RaylibBackend(msaa);
        var checker = Checkerboard(64, 8);
        // The same checker texture serves the UI sheet, the board and, with --background, the
        // camera, so one upload is seen through several drawing paths.
        var backend = new UiSheetBackend(raylib, checker);
        using var host = new EngineHost(backend, seed: 1);
        host.Open(new WindowOptions(540, 960, Title: "backend smoke"));

        var cameraObject = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        // The camera stands at negative Z and looks along +Z, so +X lies to the right of the
        // picture. The colour checks and the quad's facing depend on this.
        cameraObject.Transform.Position = new Vector3(0, 2.5f, -8);
        cameraObject.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50;
        if (args.Contains("--background"))
            camera.BackgroundTexture = checker;
        // The camera is about 8.2 units from the origin (the root of 2² + 8²), so the cubes stand
        // between the fog's start at 6 and its end at 16 and must still pass the colour checks.
        if (args.Contains("--fog"))
            host.Lighting = new Lighting { Fog = true, FogStart = 6, FogEnd = 16, FogColor = Color.FromBytes(200, 215, 235) };

        var cube = Cube();
        var sphere = Sphere(24, 16);
        Add(host, "ground", cube, new Vector3(0, -0.6f, 2), new Vector3(12, 0.2f, 14), Color.FromBytes(110, 200, 110));
        var red = Add(host, "red", cube, new Vector3(-1.5f, 0.5f, 0), Vector3.One, Color.FromBytes(230, 60, 50));
        red.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0);
        var green = Add(host, "green", sphere, new Vector3(0, 0.6f, 0), new Vector3(1.2f), Color.FromBytes(70, 200, 90));
        var blue = Add(host, "blue", cube, new Vector3(1.5f, 0.5f, 0), Vector3.One, Color.FromBytes(60, 110, 235));
        blue.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.3f, 0);
        // Mirrored by a negative scale: must still show its outside.
        var mirrored = Add(host, "mirrored", cube, new Vector3(-1.1f, 2.2f, 1.5f), new Vector3(-0.8f, 0.8f, 0.8f), Color.FromBytes(240, 170, 40));
        mirrored.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.4f, 0);
        var board = Add(host, "board", Quad(), new Vector3(1.4f, 2.3f, 2), new Vector3(1.6f), Color.White);
        // The null-forgiving operator holds because Add gives each object a MeshRenderer. Changing
        // the material here touches this object alone, as Add creates a new one per call.
        board.GetComponent<MeshRenderer>()!.Material.Texture = checker;
        var glass = Add(host, "glass", sphere, new Vector3(0.6f, 0.3f, -2.4f), new Vector3(0.7f), Color.FromBytes(255, 255, 255, 110));
        glass.GetComponent<MeshRenderer>()!.Material.Transparent = true;
        var glow = Add(host, "glow", sphere, new Vector3(-2.6f, 2.6f, 3), new Vector3(0.5f), Color.FromBytes(255, 240, 120));
        glow.GetComponent<MeshRenderer>()!.Material.Unlit = true;

        var sw = Stopwatch.StartNew();
        sw.Restart();
        // The first frame is timed apart from the rest. The stopwatch keeps running, so the total
        // printed later includes it, and the loop below starts at 1 to keep the count at exactly
        // frames.
        host.Frame(1 / 60f);
        var firstFrameMs = sw.Elapsed.TotalMilliseconds;
        for (var i = 1; i < frames; i++)
            host.Frame(1 / 60f);
        var summary = host.FrameTimes.Summarise();
        var open = raylib.OpenMilliseconds;
        // FirstFrameUtc is read only after at least one frame has run, which the check on --frames
        // and the separate first frame guarantee. Process.StartTime is local time, so it is
        // converted before the subtraction.
        var startMs = (raylib.FirstFrameUtc!.Value - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend-smoke: open: window {open.Window:F0} ms, shader {open.Shader:F0} ms, sound {open.Audio:F0} ms; process start to first frame {startMs:F0} ms (the first frame itself {firstFrameMs:F0} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend-smoke: {frames} frames in {sw.Elapsed.TotalSeconds:F2} s, median {summary.Median:F2} ms, p99 {summary.P99:F2} ms; {raylib.LastMeshDrawCalls} mesh draw calls; {raylib.ScreenWidth}x{raylib.ScreenHeight} at {raylib.Dpi:F0} dpi; sound {(raylib.Audio.Available ? "on" : "off")}"));

        if (!raylib.SaveScreenshot(output))
        {
            Console.Error.WriteLine($"backend-smoke: could not save {output}");
            return 1;
        }
        // The checks read this in-memory capture, not the saved file. Both are taken after the
        // last frame and while the host is still open, since its using disposes it only when Run
        // returns.
        var capture = raylib.CaptureScreen();
        if (capture is null)
        {
            Console.Error.WriteLine("backend-smoke: no screen capture");
            return 1;
        }

        var failures = 0;
        // Projects the object's position to a pixel and tests the colour found there. Whatever is
        // drawn in front at that point, UI included, decides the result, so keep the centres of
        // the tested objects uncovered when changing the scene. Failures are counted and do not
        // stop the later checks.
        void Expect(string what, SceneObject o, Func<Color, bool> test)
        {
            var p = camera.WorldToScreenPoint(o.Transform.Position);
            // Clamping keeps a projection outside the window from reading beyond the capture; such
            // an object is then judged by an edge pixel.
            var c = capture.GetPixel(Math.Clamp((int)p.X, 0, capture.Width - 1), Math.Clamp((int)p.Y, 0, capture.Height - 1));
            var ok = test(c);
            if (!ok)
                failures++;
            Console.WriteLine($"  {(ok ? "ok  " : "FAIL")} {what} at ({p.X:F0},{p.Y:F0}): {c.R8},{c.G8},{c.B8}");
        }
        // The tests compare channels with each other instead of with fixed values, which leaves
        // room for shading. Red is made from 230, 60, 50, so R leads G by 170/255, about 0.67; at
        // half brightness the lead is still 0.33, above the 0.2 asked for.
        Expect("red cube on the left", red, c => c.R > c.G + 0.2f && c.R > c.B + 0.2f);
        Expect("green sphere in the middle", green, c => c.G > c.R + 0.2f && c.G > c.B + 0.1f);
        Expect("blue cube on the right", blue, c => c.B > c.R + 0.2f && c.B > c.G + 0.1f);
        Expect("mirrored cube shows its outside", mirrored, c => c.R > c.B + 0.3f && c.G > c.B + 0.1f);
        // Uses the same string and size as the box on the UI sheet, so the printed numbers can be
        // held against the screenshot. They do not affect the exit code.
        var measured = raylib.Text.Measure("Measured box\nsecond line", 20);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  text 'Measured box\\nsecond line' at 20 px measures {measured.X:F1} x {measured.Y:F1}"));
        Console.WriteLine($"backend-smoke: wrote {output}; {(failures == 0 ? "all checks passed" : $"{failures} check(s) failed")}");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Places a mesh in the scene with a material of its own. The mesh is shared between callers,
    /// as with the cube behind ground, red, blue and mirrored, so a change to it would show in all
    /// of them.
    /// </summary>
    private static SceneObject Add(EngineHost host, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = new SceneObject(host, name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Color = color };
        return o;
    }

    /// <summary>A unit cube, each triangle wound so that (b − a) × (c − a) points outward, as the game's
    /// model builder winds them.</summary>
    internal static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero.
            // The Y faces therefore use X, and the other four use Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Index of this face's first corner: 0, 4, 8 and so on up to 20. Corners are not
            // shared between faces, because each needs its own flat normal; that makes 24 vertices
            // and 36 indices.
            var b = (ushort)vertices.Count;
            foreach (var (su, sv) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                vertices.Add(n * 0.5f + u * (su * 0.5f) + v * (sv * 0.5f));
                normals.Add(n);
            }
            // Splits the face along the diagonal from corner 0 to corner 2. As v is n × u, u × v
            // gives n again, so both triangles already point outward: for n = +X, u is Y, v is Z,
            // and Y × Z = X.
            indices.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        return Outward(new Mesh("cube", vertices.ToArray(), normals.ToArray(), Enumerable.Repeat(Color.White, vertices.Count).ToArray(), indices.ToArray()));
    }

    /// <summary>A unit-diameter UV sphere.</summary>
    internal static Mesh Sphere(int slices, int stacks)
    {
        var vertices = new List<Vector3>();
        var indices = new List<ushort>();
        // Both loops run to the inclusive end. The last column repeats the first one's positions
        // to close the seam, and each pole is a whole row of coinciding points. With 24 slices and
        // 16 stacks this gives 25 × 17 = 425 vertices.
        for (var i = 0; i <= stacks; i++)
        {
            var phi = MathF.PI * i / stacks;
            for (var j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                vertices.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
            }
        }
        for (var i = 0; i < stacks; i++)
        {
            for (var j = 0; j < slices; j++)
            {
                // A row holds slices + 1 vertices, so b lies directly below a: with 24 slices, row
                // 1 column 0 gives a = 25 and b = 50. Indices are ushort, so (slices + 1) ×
                // (stacks + 1) must not exceed 65,536.
                var a = (ushort)(i * (slices + 1) + j);
                var b = (ushort)(a + slices + 1);
                // In this order the triangles face inward, and Outward turns them round. Removing
                // that call would leave the sphere inside out.
                indices.AddRange([a, b, (ushort)(a + 1), (ushort)(a + 1), b, (ushort)(b + 1)]);
            }
        }
        // The sphere is centred on the origin, so a vertex's direction from there is its normal.
        // The radius of 0.5 keeps the length away from zero.
        var normals = vertices.Select(Vector3.Normalize).ToArray();
        return Outward(new Mesh("sphere", vertices.ToArray(), normals, Enumerable.Repeat(Color.White, vertices.Count).ToArray(), indices.ToArray()));
    }

    /// <summary>A unit square in the XY plane facing −Z (toward a camera looking along +Z), with UVs.</summary>
    internal static Mesh Quad()
    {
        Vector3[] v = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        // V runs downward: the upper corners have 0 and the lower ones 1, so texture row 0, with
        // the marked cell, belongs at the top of the board.
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        // These indices wind toward +Z while the normals point to −Z, so Outward swaps both
        // triangles, giving 0, 2, 1 and 0, 3, 2.
        return Outward(new Mesh("quad", v, n, Enumerable.Repeat(Color.White, 4).ToArray(), [0, 1, 2, 0, 2, 3], uv));
    }

    /// <summary>Turns every triangle so its right-hand-rule normal agrees with its vertex normals.</summary>
    private static Mesh Outward(Mesh mesh)
    {
        // Works in place on the mesh's index array and hands the same mesh back. It needs a normal
        // for every vertex and an index count divisible by three.
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[idx[i]], mesh.Vertices[idx[i + 1]], mesh.Vertices[idx[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var n = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            // Exchanging two corners reverses the winding without moving a vertex. A triangle with
            // no area, as at the sphere's top pole, gives a dot product of 0 and stays as it is.
            if (Vector3.Dot(face, n) < 0)
                (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return mesh;
    }

    private static Texture Checkerboard(int size, int cells)
    {
        var t = new Texture("checker", size, size) { Smooth = false };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Multiplying before dividing maps a pixel to its cell in whole numbers: with 64
                // pixels and 8 cells, x = 63 gives 504 / 64 = 7. Pixel (8, 0) has cell sum 1 and
                // is coloured; (8, 8) has sum 2 and is light.
                var on = (x * cells / size + y * cells / size) % 2 == 0;
                t.SetPixel(x, y, on ? Color.FromBytes(250, 250, 250) : Color.FromBytes(200, 40, 160));
            }
        // Mark the top-left cell so an upside-down upload shows.
        for (var y = 0; y < size / cells; y++)
            for (var x = 0; x < size / cells; x++)
                t.SetPixel(x, y, Color.FromBytes(20, 20, 20));
        // Comes after both passes, so the marked corner is part of what is flagged as changed.
        t.MarkDirty();
        return t;
    }

    /// <summary>Adds a fixed sheet of UI commands to every frame before the real backend draws it.</summary>
    private sealed class UiSheetBackend(RaylibBackend inner, Texture image) : IBackend
    {
        /// <summary>
        /// The members here answer from the inner backend, except IsHeadless, which is fixed to
        /// false, and Draw, which adds the sheet first.
        /// </summary>
        public string Name => inner.Name;
        public bool IsHeadless => false;
        public bool CloseRequested => inner.CloseRequested;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public bool IsFullscreen => inner.IsFullscreen;
        public (int X, int Y) WindowPosition => inner.WindowPosition;
        public float Dpi => inner.Dpi;
        public double MonotonicSeconds => inner.MonotonicSeconds;
        public ITextMeasurer Text => inner.Text;
        public IAudioOutput Audio => inner.Audio;

        public void Open(WindowOptions options, EngineHost host) => inner.Open(options, host);

        public void ReadInput(RawInput into) => inner.ReadInput(into);

        public void SetFullscreen(bool on) => inner.SetFullscreen(on);

        public void Release(Mesh mesh) => inner.Release(mesh);

        public void Release(Texture texture) => inner.Release(texture);

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

        public Texture? CaptureScreen() => inner.CaptureScreen();

        /// <summary>
        /// Passes disposal on to the inner backend, because Run has a using for the host alone.
        /// </summary>
        public void Dispose() => inner.Dispose();

        public void Draw(RenderFrame frame)
        {
            var ui = frame.Ui;
            // A panel with a soft shadow and an inside border.
            ui.Rect(new RectF(24, 618, 492, 318), Color.Black.WithAlpha(0.25f), radius: 22);
            // Drawn after the shadow to cover it. The shadow sits 4 right and 8 down, so only its
            // right and lower edges stay visible.
            ui.Rect(new RectF(20, 610, 492, 318), Color.FromBytes(255, 250, 240), radius: 22);
            ui.Rect(new RectF(20, 610, 492, 318), Color.FromBytes(60, 80, 160), radius: 22, outline: 4);
            ui.Text("Quillrun backend ★ ♪ • × ← →", new Vector2(40, 630), 26, Color.FromBytes(30, 30, 60), bold: true);
            ui.Text("Regular 14 px: the quick brown fox jumps over the lazy dog. Äöü ß é", new Vector2(40, 672), 14, Color.FromBytes(30, 30, 60));
            // The measured box must hug the text it measures.
            var text = "Measured box\nsecond line";
            var size = inner.Text.Measure(text, 20);
            ui.Rect(new RectF(40, 700, size.X, size.Y), Color.FromBytes(255, 220, 120));
            ui.Text(text, new Vector2(40, 700), 20, Color.FromBytes(30, 30, 60));
            // Buttons: pill, small radius, square, outline only.
            ui.Rect(new RectF(280, 700, 210, 56), Color.FromBytes(240, 120, 40), radius: 28);
            ui.Text("Pill button", new Vector2(330, 714), 22, Color.White, bold: true);
            ui.Rect(new RectF(280, 770, 100, 40), Color.FromBytes(40, 160, 90), radius: 8);
            ui.Rect(new RectF(390, 770, 100, 40), Color.FromBytes(40, 90, 200));
            ui.Rect(new RectF(280, 820, 210, 40), Color.FromBytes(200, 40, 60), radius: 12, outline: 3);
            // Image with nearest filtering, and both windings of a triangle.
            ui.Image(image, new RectF(0, 0, image.Width, image.Height), new RectF(40, 770, 96, 96), Color.White);
            ui.Triangles([new(160, 860), new(200, 780), new(240, 860), new(160, 870), new(240, 870), new(200, 910)], Color.FromBytes(120, 60, 200));
            // Clipped text: only the part inside the grey strip may show.
            ui.Rect(new RectF(40, 880, 100, 30), Color.FromBytes(210, 210, 210));
            ui.PushClip(new RectF(40, 880, 100, 30));
            // A larger clip inside a smaller one must not widen it: the overlap is still the strip
            // from x = 40 to 140. Both need their pop, or the labels drawn next at y = 20 would
            // fall outside the clip.
            ui.PushClip(new RectF(20, 870, 400, 60));
            ui.Text("clipped text overflowing", new Vector2(44, 884), 20, Color.FromBytes(20, 20, 20));
            ui.PopClip();
            ui.PopClip();
            ui.Text("+X →", new Vector2(440, 20), 24, Color.FromBytes(20, 20, 20), bold: true);
            ui.Text("← −X", new Vector2(20, 20), 24, Color.FromBytes(20, 20, 20), bold: true);
            // Must come last, since the inner backend draws the commands gathered in the frame by
            // then.
            inner.Draw(frame);
        }
    }
}
