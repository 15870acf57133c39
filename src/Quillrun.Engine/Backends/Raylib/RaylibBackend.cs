using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;
using Raylib_cs;
using Material = Quillrun.Engine.Rendering.Material;
using Mesh = Quillrun.Engine.Rendering.Mesh;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// The desktop window through Raylib: draws each <see cref="RenderFrame"/> (camera passes with the lit
/// shaders, one program per <see cref="SurfaceKind"/>, then the UI in screen pixels), reads the mouse and keys, and feeds the engine's mixer to the
/// sound device. Every 3D item is exactly one draw call on a mesh uploaded once, because on the
/// software renderer each call costs about the same whatever its size. The UI is painted by
/// <see cref="RaylibUiPainter"/>, meshes and textures live in <see cref="RaylibGpuResources"/>, and
/// screenshots are read back through <see cref="RaylibReadBack"/>.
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
    private readonly RaylibGpuResources _gpu = new();
    private readonly RaylibUiPainter _ui;
    private readonly bool _antialias;
    private RaylibShader[]? _shaders;
    private EngineHost? _host;
    private RenderFrame? _lastFrame;
    private bool _open;
    private bool _depthClearMissing;
    private RaylibShader? _current;
    private readonly bool _propPictures;
    private RaylibPropSprites? _sprites;
    private RaylibUiLayer? _uiLayer;
    private CameraPass? _spritePass;
    private Action<DrawItem, Matrix4x4>? _drawIntoSheet;
    private Lighting? _spriteLighting;
    private bool _sheetLit;

    /// <param name="antialias">Ask for 4× multisampling (costs fill rate on the software renderer).</param>
    /// <param name="propPictures">Draw small props that stand still as pictures of themselves (see <see cref="RaylibPropSprites"/>).</param>
    public RaylibBackend(bool antialias = false, bool propPictures = true)
    {
        _antialias = antialias;
        _propPictures = propPictures;
        _ui = new RaylibUiPainter(_fonts, _gpu);
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public bool CloseRequested => _open && Rl.WindowShouldClose();
    public int ScreenWidth => _open ? Rl.GetScreenWidth() : 0;

    public bool IsFullscreen => _open && Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public (int X, int Y) WindowPosition
    {
        get
        {
            if (!_open)
                return (0, 0);
            var p = Rl.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public void SetFullscreen(bool on)
    {
        if (!_open || on == IsFullscreen)
            return;
        var monitor = Rl.GetCurrentMonitor();
        Rl.ToggleBorderlessWindowed();
        // The new size reaches GetScreenWidth with the next events; the monitor's is the one it takes.
        Log.Info(on ? $"[Window] full screen on a {Rl.GetMonitorWidth(monitor)}x{Rl.GetMonitorHeight(monitor)} monitor" : "[Window] windowed again");
    }
    public int ScreenHeight => _open ? Rl.GetScreenHeight() : 0;
    public float Dpi { get; private set; } = 96f;
    public double MonotonicSeconds => _clock.Elapsed.TotalSeconds;
    public ITextMeasurer Text => _fonts;
    public IAudioOutput Audio => _audio;

    /// <summary>Frames drawn and presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>When the first frame was presented (start-up benchmarks compare it with process start).</summary>
    public DateTime? FirstFrameUtc { get; private set; }

    /// <summary>Milliseconds Open spent on the window, the shader and starting the sound device (which opens on a worker).</summary>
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
        var (openW, openH) = (Math.Max(1, options.Width), Math.Max(1, options.Height));
        // The screen's size is known only once the window is open, and a window opened larger than any
        // screen allocates its frame buffers at that size: it opens hidden and small, and grows to fit.
        var mayNotFit = !options.Fullscreen && (openW > LargestLikelyScreen || openH > LargestLikelyScreen);
        if (mayNotFit)
        {
            flags |= ConfigFlags.HiddenWindow;
            (openW, openH) = WindowOptions.FitScreen(openW, openH, 1024, 1024);
        }
        Rl.SetConfigFlags(flags);
        var t0 = Stopwatch.GetTimestamp();
        Rl.InitWindow(openW, openH, options.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a display? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        _open = true;
        ShrinkToScreen(options);
        Rl.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        if (options.Position is { } place)
            PlaceWindow(place);
        if (mayNotFit)
            Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        // Full screen covers the monitor at its own size (no video mode change, no bars); the window's
        // own size and place come back when it is left.
        if (options.Fullscreen)
            SetFullscreen(true);
        // Escape is a game key (back out of panels), not a way to quit.
        Rl.SetExitKey(KeyboardKey.Null);
        host.Device.Clipboard = new RaylibClipboard();
        var t1 = Stopwatch.GetTimestamp();
        _shaders = [new RaylibShader(SurfaceKind.Plain), new RaylibShader(SurfaceKind.Textured), new RaylibShader(SurfaceKind.Facade)];
        // Pictures are taken without multisampling, so with it on every prop draws its mesh.
        _sprites = _antialias || !_propPictures ? null : new RaylibPropSprites();
        _uiLayer = _antialias ? null : new RaylibUiLayer();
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
        into.Typed.Clear();
        into.KeysRepeated.Clear();
        if (!_open)
            return;
        into.MousePosition = Rl.GetMousePosition();
        into.LeftButton = Rl.IsMouseButtonDown(MouseButton.Left);
        into.RightButton = Rl.IsMouseButtonDown(MouseButton.Right);
        into.MiddleButton = Rl.IsMouseButtonDown(MouseButton.Middle);
        into.Wheel = Rl.GetMouseWheelMove();
        into.PointerInside = Rl.IsCursorOnScreen();
        foreach (var (key, raylib) in RaylibKeys.Map)
        {
            if (Rl.IsKeyDown(raylib))
                into.KeysDown.Add(key);
            if (Rl.IsKeyPressedRepeat(raylib))
                into.KeysRepeated.Add(key);
        }
        // A key pressed and let go within one event poll (a quick tap during a slow frame) is no longer
        // down, but it was pressed: it counts as down for this frame, so the tap is not lost.
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
            if (RaylibKeys.TryFromRaylib((KeyboardKey)k, out var pressed))
                into.KeysDown.Add(pressed);
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            into.Typed.Add(c);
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
        if (ReadBack() is not { } image)
            return false;
        try
        {
            return RaylibReadBack.SavePng(image, path);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public Texture? CaptureScreen()
    {
        if (ReadBack() is not { } image)
            return null;
        try
        {
            return RaylibReadBack.ToTexture(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _gpu.ReleaseAll();
        _fonts.Dispose();
        foreach (var shader in _shaders ?? [])
            shader.Dispose();
        _shaders = null;
        _sprites?.Dispose();
        _sprites = null;
        _uiLayer?.Dispose();
        _uiLayer = null;
        _audio.Dispose();
        Rl.CloseWindow();
        _open = false;
        _lastFrame = null;
        _host = null;
    }

    // ----- Drawing -----

    private void Render(RenderFrame frame)
    {
        LastMeshDrawCalls = 0;
        // The UI's layer and the props' pictures are painted before the screen's own drawing starts, so the
        // software renderer finishes them without cutting the frame's work in two.
        _spritePass = null;
        _sheetLit = false;
        _uiLayer?.Prepare(frame.Ui, _ui, _fonts, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        if (_sprites is not null && frame.ActivePassCount > 0)
        {
            _sprites.BeginFrame();
            _spritePass = frame.Passes[0];
            _spriteLighting = frame.Lighting;
            _sprites.Prepare(_spritePass, frame.Lighting, ViewProjection(_spritePass), Rl.GetRenderWidth(), Rl.GetRenderHeight(), _drawIntoSheet ??= DrawIntoSheet);
        }
        Rl.ClearBackground(RaylibConvert.ToRl(frame.ScreenClear));
        var first = true;
        for (var i = 0; i < frame.ActivePassCount; i++)
        {
            DrawPass(frame.Passes[i], frame.Lighting, first);
            first = false;
        }
        if (_uiLayer is not null)
            _uiLayer.Paint(frame.Ui, _ui, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        else
            _ui.Paint(frame.Ui);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws an item of the pictured pass through another projection (into the picture sheet). The pass's
    /// light is set on the programs with the frame's first picture only: most frames take none.
    /// </summary>
    private void DrawIntoSheet(DrawItem item, Matrix4x4 viewProjection)
    {
        var shaders = _shaders!;
        var pass = _spritePass!;
        if (!_sheetLit)
        {
            foreach (var s in shaders)
            {
                Rlgl.EnableShader(s.Id);
                s.SetLighting(_spriteLighting!, pass.Position, pass.Veiled);
            }
            _current = shaders[^1];
            _sheetLit = true;
        }
        DrawItem(shaders, item, pass.View, viewProjection);
    }

    private void DrawPass(CameraPass pass, Lighting lighting, bool first)
    {
        if (pass.Clear)
            Rl.ClearBackground(RaylibConvert.ToRl(pass.ClearColor));
        else if (!first)
            ClearDepth(); // a camera that draws over another still sees only its own depth
        if (pass.Background is { } background)
            DrawBackground(background);
        if (pass.Opaque.Count == 0 && pass.Transparent.Count == 0)
            return;

        Rlgl.DrawRenderBatchActive();
        var shaders = _shaders!;
        foreach (var s in shaders)
        {
            Rlgl.EnableShader(s.Id);
            s.SetLighting(lighting, pass.Position, pass.Veiled);
        }
        _current = shaders[^1];
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var viewProjection = ViewProjection(pass);
        var sprites = ReferenceEquals(pass, _spritePass) ? _sprites : null;
        for (var i = 0; i < pass.Opaque.Count; i++)
            if (sprites is null || !sprites.IsQuad(i))
                DrawItem(shaders, pass.Opaque[i], pass.View, viewProjection);
        if (sprites is not null)
        {
            sprites.DrawQuads();
            _current = null;
        }
        if (pass.Transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var item in pass.Transparent)
                DrawItem(shaders, item, pass.View, viewProjection);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
    }

    private unsafe void DrawItem(RaylibShader[] shaders, in DrawItem item, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        var mesh = _gpu.Mesh(item.Mesh);
        if (mesh.TriangleCount == 0)
            return;
        var material = item.Material;
        var textured = material.Texture is not null && item.Mesh.Uvs is not null;
        var textureId = textured ? _gpu.Texture(material.Texture!).Id : Rlgl.GetTextureIdDefault();
        var shader = shaders[(int)KindOf(material, textured)];
        if (shader != _current)
        {
            Rlgl.EnableShader(shader.Id);
            _current = shader;
        }

        var world = item.World;
        Rlgl.SetUniformMatrix(shader.Mvp, GlMvp(world, viewProjection));
        Rlgl.SetUniformMatrix(shader.Model, Matrix4x4.Transpose(world));
        // The normal matrix is the inverse transpose; in GL's column form that is the plain inverse.
        Rlgl.SetUniformMatrix(shader.Normal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
        shader.Vec4(shader.Color, material.EffectiveColor.ToVector4());
        shader.Vec4(shader.Flags, new Vector4(material.Unlit ? 1 : 0, material.Glow, 0, material.Fogless ? 1 : 0));
        Rlgl.SetCullFace(CullsGlFrontFaces(world, view) ? CullFront : CullBack);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
            return;
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        LastMeshDrawCalls++;
    }

    /// <summary>The program a material's surface is drawn with: a facade or plain texture only when the mesh can carry it.</summary>
    internal static SurfaceKind KindOf(Material material, bool textured) =>
        !textured ? SurfaceKind.Plain : material.Facade ? SurfaceKind.Facade : SurfaceKind.Textured;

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
        var tex = _gpu.Texture(background);
        var sw = (float)Rl.GetScreenWidth();
        var sh = (float)Rl.GetScreenHeight();
        var scale = MathF.Max(sw / background.Width, sh / background.Height);
        var srcW = sw / scale;
        var srcH = sh / scale;
        var source = new Rectangle((background.Width - srcW) / 2, (background.Height - srcH) / 2, srcW, srcH);
        Rl.DrawTexturePro(tex, source, new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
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

    public void Release(Mesh mesh) => _gpu.Release(mesh);

    public void Release(Texture texture) => _gpu.Release(texture);

    /// <summary>The last frame drawn again into the back buffer and read back (null when it cannot be).</summary>
    private Image? ReadBack()
    {
        if (!_open)
            return null;
        Render(_lastFrame ?? new RenderFrame());
        return RaylibReadBack.Grab();
    }

    /// <summary>Sides (pixels) no screen the game meets is likely to pass; a window asked for larger opens hidden first.</summary>
    private const int LargestLikelyScreen = 2560;

    /// <summary>
    /// A window asked for larger than the screen is shrunk to fit before anything is drawn, its shape kept:
    /// at the size asked for every frame buffer would be that large, taking gigabytes and seconds a frame.
    /// </summary>
    private static void ShrinkToScreen(WindowOptions options)
    {
        if (options.Fullscreen)
            return;
        var monitor = Rl.GetCurrentMonitor();
        var (screenW, screenH) = (Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        var (w, h) = (Math.Max(1, options.Width), Math.Max(1, options.Height));
        var fit = WindowOptions.FitScreen(w, h, screenW, screenH);
        if (fit == (Rl.GetScreenWidth(), Rl.GetScreenHeight()))
            return;
        Rl.SetWindowSize(fit.Width, fit.Height);
        if (fit != (w, h))
            Log.Info($"[Window] {w}x{h} does not fit the screen ({screenW}x{screenH}); the window is {fit.Width}x{fit.Height}");
    }

    /// <summary>Puts the window's corner at <paramref name="place"/> when that point is on a monitor
    /// (a remembered place on a monitor since unplugged is dropped).</summary>
    private static void PlaceWindow((int X, int Y) place)
    {
        for (var m = 0; m < Rl.GetMonitorCount(); m++)
        {
            var origin = Rl.GetMonitorPosition(m);
            var (w, h) = (Rl.GetMonitorWidth(m), Rl.GetMonitorHeight(m));
            if (place.X >= origin.X && place.Y >= origin.Y && place.X < origin.X + w && place.Y < origin.Y + h)
            {
                Rl.SetWindowPosition(place.X, place.Y);
                return;
            }
        }
        Log.Info($"[Window] the remembered place {place.X},{place.Y} is on no monitor; the desktop places the window");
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
}
