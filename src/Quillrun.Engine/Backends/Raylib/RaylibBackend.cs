using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;
using Raylib_cs;
using Color = Quillrun.Engine.Rendering.Color;
using Mesh = Quillrun.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// The desktop window through Raylib: draws each <see cref="RenderFrame"/> (camera passes with the lit
/// shader, then the UI in screen pixels), reads the mouse and keys, and feeds the engine's mixer to the
/// sound device. Every 3D item is exactly one draw call on a mesh uploaded once, because on the
/// software renderer each call costs about the same whatever its size.
/// </summary>
/// <remarks>
/// Matrices arrive in System.Numerics' row-vector form (p' = p·M) and go to GL transposed, which is the
/// column-vector matrix GLSL multiplies as <c>M * p</c>. The camera's view already flips our left-handed
/// world into GL's right-handed eye space, so a mesh whose triangles wind outward by the right-hand rule
/// in our coordinates (what the model builder makes) reaches the rasteriser clockwise: the pass culls GL
/// front faces, and swaps to back faces for an item whose transform mirrors it.
/// </remarks>
public sealed class RaylibBackend : IBackend
{
    private const int GlDepthBufferBit = 0x100;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibFonts _fonts = new();
    private readonly RaylibAudio _audio = new();
    private readonly List<MeshEntry> _meshes = new();
    private readonly List<TextureEntry> _textures = new();
    private readonly List<RectF> _clips = new();
    private readonly bool _antialias;
    private RaylibShader? _shader;
    private EngineHost? _host;
    private RenderFrame? _lastFrame;
    private bool _open;
    private bool _depthClearMissing;

    /// <param name="antialias">Ask for 4× multisampling (costs fill rate on the software renderer).</param>
    public RaylibBackend(bool antialias = false) => _antialias = antialias;

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool CloseRequested => _open && Rl.WindowShouldClose();
    public int ScreenWidth => _open ? Rl.GetScreenWidth() : 0;
    public int ScreenHeight => _open ? Rl.GetScreenHeight() : 0;
    public float Dpi { get; private set; } = 96f;
    public double MonotonicSeconds => _clock.Elapsed.TotalSeconds;
    public ITextMeasurer Text => _fonts;
    public IAudioOutput Audio => _audio;

    /// <summary>Frames drawn and presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>When the first frame was presented (start-up benchmarks compare it with process start).</summary>
    public DateTime? FirstFrameUtc { get; private set; }

    /// <summary>Milliseconds Open spent on the window, the shader and the sound device.</summary>
    public (double Window, double Shader, double Audio) OpenMilliseconds { get; private set; }

    /// <summary>Draw calls the last frame issued for 3D items (the UI goes through Raylib's batch).</summary>
    public int LastMeshDrawCalls { get; private set; }

    public unsafe void Open(WindowOptions options, EngineHost host)
    {
        if (_open)
            throw new InvalidOperationException("the window is already open");
        NativeHeap.Tune();
        _host = host;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnRaylibLog);
        var flags = ConfigFlags.ResizableWindow;
        if (_antialias)
            flags |= ConfigFlags.Msaa4xHint;
        if (options.Fullscreen)
            flags |= ConfigFlags.FullscreenMode;
        Rl.SetConfigFlags(flags);
        var t0 = Stopwatch.GetTimestamp();
        Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a display? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        _open = true;
        // Escape is a game key (back out of panels), not a way to quit.
        Rl.SetExitKey(KeyboardKey.Null);
        var t1 = Stopwatch.GetTimestamp();
        _shader = new RaylibShader();
        _fonts.MarkReady();
        Dpi = MonitorDpi();
        var t2 = Stopwatch.GetTimestamp();
        _audio.Open();
        var t3 = Stopwatch.GetTimestamp();
        OpenMilliseconds = (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
    }

    public void ReadInput(RawInput into)
    {
        into.Touches.Clear();
        into.KeysDown.Clear();
        if (!_open)
            return;
        into.MousePosition = Rl.GetMousePosition();
        into.LeftButton = Rl.IsMouseButtonDown(MouseButton.Left);
        into.RightButton = Rl.IsMouseButtonDown(MouseButton.Right);
        into.MiddleButton = Rl.IsMouseButtonDown(MouseButton.Middle);
        into.Wheel = Rl.GetMouseWheelMove();
        into.PointerInside = Rl.IsCursorOnScreen();
        foreach (var (key, raylib) in RaylibKeys.Map)
            if (Rl.IsKeyDown(raylib))
                into.KeysDown.Add(key);
    }

    public void Draw(RenderFrame frame)
    {
        if (!_open)
            return;
        _lastFrame = frame;
        Rl.BeginDrawing();
        Render(frame);
        Rl.EndDrawing();
        FirstFrameUtc ??= DateTime.UtcNow;
        FramesPresented++;
        if (_host is not null)
            _audio.Feed(_host.Audio);
    }

    /// <summary>
    /// Writes the last frame as a PNG. The back buffer is undefined once presented, so the frame is drawn
    /// again (same commands, not presented) and read back before anything else touches it.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var image = ReadBack();
        if (image is not { } img)
            return false;
        try
        {
            var png = EncodePng(img);
            if (png is null)
                return false;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"could not write screenshot '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Rl.UnloadImage(img);
        }
    }

    public unsafe Texture? CaptureScreen()
    {
        if (ReadBack() is not { } img)
            return null;
        try
        {
            var texture = new Texture("screen", img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(texture.Pixels);
            // The default framebuffer's alpha is whatever blending left there; a capture is opaque.
            for (var i = 3; i < texture.Pixels.Length; i += 4)
                texture.Pixels[i] = 255;
            texture.MarkDirty();
            return texture;
        }
        finally
        {
            Rl.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        foreach (var m in _meshes)
            Rl.UnloadMesh(m.Mesh);
        _meshes.Clear();
        foreach (var t in _textures)
            Rl.UnloadTexture(t.Texture);
        _textures.Clear();
        _fonts.Dispose();
        _shader?.Dispose();
        _shader = null;
        _audio.Dispose();
        Rl.CloseWindow();
        _open = false;
        _lastFrame = null;
        _host = null;
    }

    // ----- Drawing -----

    private void Render(RenderFrame frame)
    {
        Rl.ClearBackground(ToRl(frame.ScreenClear));
        LastMeshDrawCalls = 0;
        var first = true;
        for (var i = 0; i < frame.ActivePassCount; i++)
        {
            DrawPass(frame.Passes[i], frame.Lighting, first);
            first = false;
        }
        DrawUi(frame.Ui);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawPass(CameraPass pass, Lighting lighting, bool first)
    {
        if (pass.Clear)
            Rl.ClearBackground(ToRl(pass.ClearColor));
        else if (!first)
            ClearDepth(); // a camera that draws over another still sees only its own depth
        if (pass.Background is { } background)
            DrawBackground(background);
        if (pass.Opaque.Count == 0 && pass.Transparent.Count == 0)
            return;

        Rlgl.DrawRenderBatchActive();
        var shader = _shader!;
        Rlgl.EnableShader(shader.Id);
        shader.SetLighting(lighting, pass.Position, pass.Veiled);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var viewProjection = ViewProjection(pass);
        foreach (var item in pass.Opaque)
            DrawItem(shader, item, pass.View, viewProjection);
        if (pass.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var item in pass.Transparent)
                DrawItem(shader, item, pass.View, viewProjection);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
    }

    private unsafe void DrawItem(RaylibShader shader, in DrawItem item, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        var mesh = UploadedMesh(item.Mesh);
        if (mesh.TriangleCount == 0)
            return;
        var material = item.Material;
        var textured = material.Texture is not null && item.Mesh.Uvs is not null;
        var textureId = textured ? UploadedTexture(material.Texture!).Id : Rlgl.GetTextureIdDefault();

        var world = item.World;
        Rlgl.SetUniformMatrix(shader.Mvp, GlMvp(world, viewProjection));
        Rlgl.SetUniformMatrix(shader.Model, Matrix4x4.Transpose(world));
        // The normal matrix is the inverse transpose; in GL's column form that is the plain inverse.
        Rlgl.SetUniformMatrix(shader.Normal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
        shader.Vec4(shader.Color, material.EffectiveColor.ToVector4());
        shader.Vec4(shader.Flags, new Vector4(material.Unlit ? 1 : 0, material.Glow, textured ? 1 : 0, 0));
        Rlgl.SetCullFace(CullsGlFrontFaces(world, view) ? CullFront : CullBack);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        LastMeshDrawCalls++;
    }

    /// <summary>World to clip space, row-vector order (a point goes through the view, then the projection).</summary>
    internal static Matrix4x4 ViewProjection(CameraPass pass) => pass.View * pass.Projection;

    /// <summary>The model-view-projection matrix as GLSL multiplies it (<c>mvp * p</c>, column vectors).</summary>
    internal static Matrix4x4 GlMvp(in Matrix4x4 world, in Matrix4x4 viewProjection) => Matrix4x4.Transpose(world * viewProjection);

    /// <summary>
    /// Which faces GL must cull for an item. Into eye space the handedness flips once for the view's z
    /// flip and once more for a mirroring transform; an odd number of flips (negative determinant) turns
    /// outward triangles clockwise, so GL's "front" faces are the insides.
    /// </summary>
    internal static bool CullsGlFrontFaces(in Matrix4x4 world, in Matrix4x4 view) => (world * view).GetDeterminant() < 0;

    /// <summary>Fills the screen with the texture, cropped to keep its proportions (as a live camera
    /// image is shown).</summary>
    private void DrawBackground(Texture background)
    {
        var tex = UploadedTexture(background);
        var sw = (float)Rl.GetScreenWidth();
        var sh = (float)Rl.GetScreenHeight();
        var scale = MathF.Max(sw / background.Width, sh / background.Height);
        var srcW = sw / scale;
        var srcH = sh / scale;
        var source = new Rectangle((background.Width - srcW) / 2, (background.Height - srcH) / 2, srcW, srcH);
        Rl.DrawTexturePro(tex, source, new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawUi(UiDrawList ui)
    {
        if (ui.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        // UI triangles come in either winding; all of them must show.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        foreach (var cmd in ui.Commands)
        {
            switch (cmd.Kind)
            {
                case UiCommandKind.Rect:
                    DrawRect(cmd);
                    break;
                case UiCommandKind.Text when cmd.Text is not null && cmd.Color.A > 0:
                    _fonts.Draw(cmd.Text, new Vector2(cmd.Rect.X, cmd.Rect.Y), cmd.FontSize, cmd.Bold, ToRl(cmd.Color));
                    break;
                case UiCommandKind.Image when cmd.Texture is not null:
                    DrawImage(cmd);
                    break;
                case UiCommandKind.Triangles when cmd.Points is not null:
                    DrawTriangles(cmd.Points, ToRl(cmd.Color));
                    break;
                case UiCommandKind.ClipPush:
                    _clips.Add(_clips.Count > 0 ? cmd.Rect.Intersect(_clips[^1]) : cmd.Rect);
                    Scissor(_clips[^1]);
                    break;
                case UiCommandKind.ClipPop when _clips.Count > 0:
                    _clips.RemoveAt(_clips.Count - 1);
                    if (_clips.Count > 0)
                        Scissor(_clips[^1]);
                    else
                        Rl.EndScissorMode();
                    break;
            }
        }
        if (_clips.Count > 0)
        {
            Rl.EndScissorMode();
            _clips.Clear();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawRect(in UiCommand cmd)
    {
        var r = cmd.Rect;
        if (r.Width <= 0 || r.Height <= 0 || cmd.Color.A <= 0)
            return;
        var color = ToRl(cmd.Color);
        var radius = Math.Clamp(cmd.Radius, 0, MathF.Min(r.Width, r.Height) / 2);
        if (cmd.Outline <= 0)
        {
            if (radius < 0.5f)
                Rl.DrawRectangleRec(ToRl(r), color);
            else
                Rl.DrawRectangleRounded(ToRl(r), Roundness(r, radius), 0, color);
            return;
        }
        // The outline lies inside the rectangle, like a border: Raylib strokes outside the shape it is
        // given, so it gets the rectangle shrunk by the thickness and the radius reduced to match.
        var t = MathF.Min(cmd.Outline, MathF.Min(r.Width, r.Height) / 2);
        var inner = r.Inflate(-t);
        var innerRadius = radius - t;
        if (innerRadius < 0.5f || inner.Width <= 0 || inner.Height <= 0)
            Rl.DrawRectangleLinesEx(ToRl(r), t, color);
        else
            Rl.DrawRectangleRoundedLinesEx(ToRl(inner), Roundness(inner, innerRadius), 0, t, color);
    }

    /// <summary>Raylib's roundness is the corner radius as a fraction of half the shorter side.</summary>
    internal static float Roundness(RectF rect, float radius)
    {
        var half = MathF.Min(rect.Width, rect.Height) / 2;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0, 1);
    }

    private void DrawImage(in UiCommand cmd)
    {
        var texture = cmd.Texture!;
        var tex = UploadedTexture(texture);
        var source = cmd.Source.Width == 0 || cmd.Source.Height == 0
            ? new Rectangle(0, 0, texture.Width, texture.Height)
            : ToRl(cmd.Source);
        Rl.DrawTexturePro(tex, source, ToRl(cmd.Rect), Vector2.Zero, 0, ToRl(cmd.Color));
    }

    private static void DrawTriangles(Vector2[] points, RlColor color)
    {
        for (var i = 0; i + 2 < points.Length; i += 3)
            Rl.DrawTriangle(points[i], points[i + 1], points[i + 2], color);
    }

    private static void Scissor(RectF clip)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var right = (int)MathF.Ceiling(clip.Right);
        var bottom = (int)MathF.Ceiling(clip.Bottom);
        Rl.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private void ClearDepth()
    {
        if (_depthClearMissing)
            return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            glClear(GlDepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _depthClearMissing = true;
            Log.Warning("cannot clear the depth buffer between cameras; overlay cameras may be hidden");
        }
    }

    // ----- Resources -----

    public void Release(Mesh mesh)
    {
        if (mesh.BackendHandle is MeshEntry entry && entry.Owner == this)
        {
            Rl.UnloadMesh(entry.Mesh);
            _meshes.Remove(entry);
        }
        mesh.BackendHandle = null;
    }

    public void Release(Texture texture)
    {
        if (texture.BackendHandle is TextureEntry entry && entry.Owner == this)
        {
            Rl.UnloadTexture(entry.Texture);
            _textures.Remove(entry);
        }
        texture.BackendHandle = null;
        texture.BackendVersion = -1;
    }

    private RlMesh UploadedMesh(Mesh mesh)
    {
        if (mesh.BackendHandle is MeshEntry entry && entry.Owner == this)
            return entry.Mesh;
        entry = new MeshEntry(this, RaylibMeshes.Upload(mesh));
        _meshes.Add(entry);
        mesh.BackendHandle = entry;
        return entry.Mesh;
    }

    private unsafe RlTexture UploadedTexture(Texture texture)
    {
        if (texture.BackendHandle is not TextureEntry entry || entry.Owner != this)
        {
            uint id;
            fixed (byte* p = texture.Pixels)
                id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry = new TextureEntry(this, tex) { Smooth = !texture.Smooth };
            if (texture.Mipmaps)
            {
                Rl.GenTextureMipmaps(ref tex);
                entry = new TextureEntry(this, tex) { Smooth = !texture.Smooth, HasMipmaps = true };
            }
            _textures.Add(entry);
            texture.BackendHandle = entry;
            texture.BackendVersion = texture.Version;
        }
        else if (texture.BackendVersion != texture.Version)
        {
            fixed (byte* p = texture.Pixels)
                Rl.UpdateTexture(entry.Texture, p);
            if (entry.HasMipmaps)
            {
                var t = entry.Texture;
                Rl.GenTextureMipmaps(ref t);
            }
            texture.BackendVersion = texture.Version;
        }
        if (entry.Smooth != texture.Smooth)
        {
            // With smaller copies, bilinear reads from the nearest one: half the texel reads of trilinear, and
            // on the ground seen at a slant the difference does not show.
            var filter = texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point;
            Rl.SetTextureFilter(entry.Texture, filter);
            entry.Smooth = texture.Smooth;
        }
        return entry.Texture;
    }

    private unsafe Image? ReadBack()
    {
        if (!_open)
            return null;
        Render(_lastFrame ?? new RenderFrame());
        var image = Rl.LoadImageFromScreen();
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        var size = 0;
        var type = ".png"u8;
        byte* data;
        fixed (byte* t = type)
            data = Rl.ExportImageToMemory(image, (sbyte*)t, &size);
        if (data == null || size <= 0)
            return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Rl.MemFree(data);
        }
    }

    private static float MonitorDpi()
    {
        var monitor = Rl.GetCurrentMonitor();
        var millimetres = Rl.GetMonitorPhysicalWidth(monitor);
        var pixels = Rl.GetMonitorWidth(monitor);
        if (millimetres > 0 && pixels > 0)
        {
            var dpi = pixels / (millimetres / 25.4f);
            // Monitors without a sensible EDID report nonsense sizes; fall back on the content scale.
            if (dpi is >= 50 and <= 1000)
                return dpi;
        }
        var scale = Rl.GetWindowScaleDPI().X;
        return 96f * (scale > 0 ? scale : 1f);
    }

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case >= TraceLogLevel.Error:
                    Log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(message);
                    break;
                default:
                    Log.Info(message);
                    break;
            }
        }
        catch
        {
            // Never let an exception unwind into native code.
        }
    }

    [DllImport("libGL.so.1")]
    private static extern void glClear(int mask);

    private sealed class MeshEntry(RaylibBackend owner, RlMesh mesh)
    {
        public RaylibBackend Owner { get; } = owner;
        public RlMesh Mesh { get; } = mesh;
    }

    private sealed class TextureEntry(RaylibBackend owner, RlTexture texture)
    {
        public RaylibBackend Owner { get; } = owner;
        public RlTexture Texture { get; } = texture;
        public bool Smooth { get; set; }
        public bool HasMipmaps { get; init; }
    }
}
