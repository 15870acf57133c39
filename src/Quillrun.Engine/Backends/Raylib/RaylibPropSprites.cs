using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Material = Quillrun.Engine.Rendering.Material;
using Rl = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// PERF: the software renderer pays for every triangle on the main thread, and the props down the street
/// are most of a frame's triangles at a few dozen pixels each. A prop that stands still is drawn once into
/// a slot of a picture sheet, through a projection that maps exactly its rectangle of the screen onto the
/// slot (same light, fog and pixel centres, its depth kept too), and from then on as one quad that copies
/// the picture's colour and depth, until its corners drift against its centre by a third of a pixel, the
/// light changes or it moves. Anything else draws its mesh as before.
/// </summary>
internal sealed class RaylibPropSprites : IDisposable
{
    // The sheet: small slots fill its left half, large ones its right.
    private const int Columns = 8;
    private const int Rows = 16;
    private const int LargeColumns = 4;
    private const int LargeRows = 5;
    private const int SheetWidth = Columns * PropSpriteBook.Slot * 2;
    private const int SheetHeight = Rows * PropSpriteBook.Slot;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 vUv;
        void main()
        {
            vUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The picture's texels are the prop's pixels one to one; where it was not drawn the sheet is clear.
    private const string FragmentSource = """
        #version 330
        in vec2 vUv;
        uniform sampler2D texture0;
        uniform sampler2D depth0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, vUv);
            if (t.a < 0.5)
                discard;
            finalColor = vec4(t.rgb, 1.0);
            gl_FragDepth = texture(depth0, vUv).r;
        }
        """;

    private readonly PropSpriteBook _book = new(Columns * Rows, LargeColumns * LargeRows);
    private readonly List<Quad> _quads = new();
    private uint _framebuffer;
    private uint _color;
    private uint _depth;
    private RlShader _shader;
    private int _depthLocation = -1;
    private bool _ready;
    private bool _broken;

    private readonly record struct Quad(float X0, float Y0, float X1, float Y1, float Depth, float U0, float V0, float U1, float V1);

    /// <summary>One opaque item's lot this frame: its own mesh (-1) or the quad it is drawn as.</summary>
    private readonly List<int> _lot = new();

    public void BeginFrame() => _book.BeginFrame();

    /// <summary>
    /// Goes through a pass's opaque items before anything is drawn to the screen: takes the pictures that are
    /// due (into the sheet, a frame buffer of its own) and notes which items draw as quads.
    /// </summary>
    public void Prepare(CameraPass pass, Lighting lighting, in Matrix4x4 viewProjection, int screenWidth, int screenHeight, Action<DrawItem, Matrix4x4> draw)
    {
        _lot.Clear();
        _quads.Clear();
        if (_broken || !IsPerspective(pass.Projection))
            return;
        if (!_ready && !Open())
            return;
        var light = LightKey.Of(lighting, pass.Veiled);
        var drawing = false;
        foreach (var item in pass.Opaque)
        {
            var lot = -1;
            if (Eligible(item))
            {
                var wvp = item.World * viewProjection;
                if (SpriteView.TryMeasure(item.Mesh.Bounds, item.World, wvp, pass.Position, screenWidth, screenHeight, out var view))
                {
                    var choice = _book.Decide((object?)item.Renderer ?? item.Mesh, item.Mesh, item.Material, item.World, light, view, out var slot, out var then);
                    if (choice == PropSpriteBook.Choice.Take)
                    {
                        if (!drawing)
                        {
                            BeginSheet();
                            drawing = true;
                        }
                        Take(item, view, slot, viewProjection, screenWidth, screenHeight, draw);
                    }
                    if (choice != PropSpriteBook.Choice.Mesh)
                    {
                        lot = _quads.Count;
                        _quads.Add(QuadFor(view, then, slot, screenWidth, screenHeight));
                    }
                }
            }
            _lot.Add(lot);
        }
        if (drawing)
            EndSheet(screenWidth, screenHeight);
    }

    /// <summary>Whether item <paramref name="index"/> of the pass just prepared is drawn as a quad.</summary>
    public bool IsQuad(int index) => index < _lot.Count && _lot[index] >= 0;

    /// <summary>Draws the pass's quads, depth test on; the 3D shaders are left unbound.</summary>
    public void DrawQuads()
    {
        if (_quads.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rl.BeginShaderMode(_shader);
        // The sampler is set on the program in use, and the batch binds the depth picture to its unit.
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformSampler(_depthLocation, _depth);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.SetTexture(_color);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var q in _quads)
        {
            Rlgl.TexCoord2f(q.U0, q.V1);
            Rlgl.Vertex3f(q.X0, q.Y1, q.Depth);
            Rlgl.TexCoord2f(q.U0, q.V0);
            Rlgl.Vertex3f(q.X0, q.Y0, q.Depth);
            Rlgl.TexCoord2f(q.U1, q.V0);
            Rlgl.Vertex3f(q.X1, q.Y0, q.Depth);
            Rlgl.TexCoord2f(q.U1, q.V1);
            Rlgl.Vertex3f(q.X1, q.Y1, q.Depth);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rl.EndShaderMode();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (!_ready)
            return;
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_color);
        Rlgl.UnloadTexture(_depth);
        Rl.UnloadShader(_shader);
        _ready = false;
    }

    /// <summary>Plain, opaque surfaces only: a textured one could be large and is never a prop.</summary>
    private static bool Eligible(in DrawItem item) =>
        !item.Material.Transparent && RaylibBackend.KindOf(item.Material, item.Material.Texture is not null && item.Mesh.Uvs is not null) == SurfaceKind.Plain;

    /// <summary>A perspective projection (row-vector form) has w taken from the view's depth.</summary>
    private static bool IsPerspective(in Matrix4x4 projection) => projection.M44 == 0;

    private unsafe bool Open()
    {
        _framebuffer = Rlgl.LoadFramebuffer();
        _color = Rlgl.LoadTexture(null, SheetWidth, SheetHeight, PixelFormat.UncompressedR8G8B8A8, 1);
        _depth = Rlgl.LoadTextureDepth(SheetWidth, SheetHeight, false);
        if (_framebuffer == 0 || _color == 0 || _depth == 0)
            return Fail();
        Rlgl.FramebufferAttach(_framebuffer, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer))
            return Fail();
        _shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            return Fail();
        _depthLocation = Rl.GetShaderLocation(_shader, "depth0");
        _ready = true;
        return true;
    }

    private bool Fail()
    {
        Log.Warning("props are drawn as meshes at every distance: the picture sheet could not be made");
        if (_framebuffer != 0)
            Rlgl.UnloadFramebuffer(_framebuffer);
        if (_color != 0)
            Rlgl.UnloadTexture(_color);
        if (_depth != 0)
            Rlgl.UnloadTexture(_depth);
        _broken = true;
        return false;
    }

    private void BeginSheet()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.EnableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void EndSheet(int screenWidth, int screenHeight)
    {
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws the item into its slot through the screen's projection narrowed to the item's rectangle.</summary>
    private static void Take(in DrawItem item, in SpriteView view, int slot, in Matrix4x4 viewProjection, int screenWidth, int screenHeight, Action<DrawItem, Matrix4x4> draw)
    {
        var (sx, sy) = SlotOrigin(slot);
        Rlgl.Viewport(sx, sy, view.Width, view.Height);
        Rlgl.Scissor(sx, sy, view.Width, view.Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        draw(item, viewProjection * Narrowing(view, screenWidth, screenHeight));
    }

    /// <summary>
    /// The clip-space change that maps the rectangle of <paramref name="view"/> on a screen of the given size
    /// onto the whole viewport; depth is left alone, so the slot holds the depths the screen would.
    /// </summary>
    internal static Matrix4x4 Narrowing(in SpriteView view, int screenWidth, int screenHeight)
    {
        float left = 2f * view.X / screenWidth - 1, right = 2f * (view.X + view.Width) / screenWidth - 1;
        float bottom = 2f * view.Y / screenHeight - 1, top = 2f * (view.Y + view.Height) / screenHeight - 1;
        var m = Matrix4x4.Identity;
        m.M11 = 2 / (right - left);
        m.M41 = -(right + left) / (right - left);
        m.M22 = 2 / (top - bottom);
        m.M42 = -(top + bottom) / (top - bottom);
        return m;
    }

    /// <summary>
    /// The quad for a picture taken as <paramref name="then"/>, placed by where its centre is <paramref name="now"/>,
    /// in normalised device coordinates, with its texture rectangle in the sheet.
    /// </summary>
    private static Quad QuadFor(in SpriteView now, in SpriteView then, int slot, int screenWidth, int screenHeight)
    {
        var (sx, sy) = SlotOrigin(slot);
        var x0 = now.Center.X + (then.X - then.Center.X);
        var y0 = now.Center.Y + (then.Y - then.Center.Y);
        return new Quad(
            2f * x0 / screenWidth - 1, 2f * y0 / screenHeight - 1,
            2f * (x0 + then.Width) / screenWidth - 1, 2f * (y0 + then.Height) / screenHeight - 1,
            now.CenterDepth,
            (float)sx / SheetWidth, (float)sy / SheetHeight,
            (float)(sx + then.Width) / SheetWidth, (float)(sy + then.Height) / SheetHeight);
    }

    private static (int X, int Y) SlotOrigin(int slot)
    {
        if (slot < Columns * Rows)
            return (slot % Columns * PropSpriteBook.Slot, slot / Columns * PropSpriteBook.Slot);
        var large = slot - Columns * Rows;
        return (Columns * PropSpriteBook.Slot + large % LargeColumns * PropSpriteBook.LargeWidth, large / LargeColumns * PropSpriteBook.LargeHeight);
    }
}
