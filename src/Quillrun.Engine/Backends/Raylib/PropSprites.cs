using System.Numerics;
using Quillrun.Engine.Rendering;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// Where a small mesh lands on the screen: the pixel rectangle around its bounding box's projection (in the
/// frame buffer's own pixels, y up as GL counts them), its centre's depth, and the corners' offsets from
/// the projected centre, which say whether an earlier picture of it still looks the same.
/// </summary>
internal struct SpriteView
{
    public int X;
    public int Y;
    public int Width;
    public int Height;

    /// <summary>Projected centre of the bounding box, frame-buffer pixels.</summary>
    public Vector2 Center;

    /// <summary>Depth of the box's centre, in normalised device coordinates (-1 near … 1 far).</summary>
    public float CenterDepth;

    /// <summary>Distance from the eye to the box's centre, world units (the fog goes by it).</summary>
    public float Distance;

    public Corners Offsets;

    [System.Runtime.CompilerServices.InlineArray(8)]
    public struct Corners
    {
        private Vector2 _first;
    }

    /// <summary>
    /// Projects the box's eight corners with <paramref name="worldViewProjection"/> onto a frame buffer of
    /// <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels. False when a corner lies
    /// behind the eye or too close to it for a flat picture to stand in.
    /// </summary>
    public static bool TryMeasure(in BoundingBox box, in Matrix4x4 world, in Matrix4x4 worldViewProjection, Vector3 eye, int screenWidth, int screenHeight, out SpriteView view)
    {
        view = default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = stackalloc Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1), worldViewProjection);
            if (clip.W < MinDepth)
                return false;
            var px = new Vector2((clip.X / clip.W + 1) * 0.5f * screenWidth, (clip.Y / clip.W + 1) * 0.5f * screenHeight);
            corners[i] = px;
            min = Vector2.Min(min, px);
            max = Vector2.Max(max, px);
        }
        var c = Vector4.Transform(new Vector4(box.Center, 1), worldViewProjection);
        if (c.W < MinDepth)
            return false;
        view.Center = new Vector2((c.X / c.W + 1) * 0.5f * screenWidth, (c.Y / c.W + 1) * 0.5f * screenHeight);
        view.CenterDepth = c.Z / c.W;
        view.Distance = Vector3.Distance(Vector3.Transform(box.Center, world), eye);
        view.X = (int)MathF.Floor(min.X);
        view.Y = (int)MathF.Floor(min.Y);
        view.Width = (int)MathF.Ceiling(max.X) - view.X;
        view.Height = (int)MathF.Ceiling(max.Y) - view.Y;
        for (var i = 0; i < 8; i++)
            view.Offsets[i] = corners[i] - view.Center;
        return true;
    }

    /// <summary>Corners nearer the eye than this (world units) rule a picture out.</summary>
    private const float MinDepth = 0.5f;

    /// <summary>
    /// Whether a picture taken at <paramref name="then"/> still stands for the mesh seen as <paramref name="now"/>:
    /// no corner has moved against the centre by more than <paramref name="pixels"/>, and the distance, which
    /// sets the fog, has not changed by more than <paramref name="distance"/>.
    /// </summary>
    public static bool StillLooksLike(in SpriteView then, in SpriteView now, float pixels, float distance)
    {
        if (MathF.Abs(then.Distance - now.Distance) > distance)
            return false;
        var limit = pixels * pixels;
        for (var i = 0; i < 8; i++)
            if (Vector2.DistanceSquared(then.Offsets[i], now.Offsets[i]) > limit)
                return false;
        return true;
    }
}

/// <summary>Light and fog as one value, so a picture taken under other light is never shown.</summary>
internal readonly record struct LightKey(Vector3 Sun, Color SunColor, Color Ambient, bool Fog, Color FogColor, float FogStart, float FogEnd, Color Veil, bool Veiled)
{
    public static LightKey Of(Lighting l, bool veiled) => new(l.SunDirection, l.SunColor, l.AmbientColor, l.Fog, l.FogColor, l.FogStart, l.FogEnd, l.Veil, veiled);
}

/// <summary>What of a material shows in a plain surface's picture.</summary>
internal readonly record struct MaterialKey(Color Color, bool Unlit, float Glow, bool Fogless)
{
    public static MaterialKey Of(Material m) => new(m.EffectiveColor, m.Unlit, m.Glow, m.Fogless);
}

/// <summary>
/// The bookkeeping of the prop pictures: which mesh on the screen may be drawn as a picture of itself taken
/// in an earlier frame, which needs a new picture this frame, and which slot of the picture sheet holds it.
/// It knows nothing of GL; <see cref="RaylibPropSprites"/> takes and draws the pictures.
/// </summary>
internal sealed class PropSpriteBook
{
    /// <summary>The small slots' side, pixels: most props down the street fit one.</summary>
    public const int Slot = 64;

    /// <summary>The large slots' size, pixels, for the tall props nearer the eye.</summary>
    public const int LargeWidth = 128;

    public const int LargeHeight = 192;

    /// <summary>New pictures taken in one frame at most; the rest draw their mesh and wait their turn.</summary>
    public const int PicturesPerFrame = 16;

    /// <summary>How far (pixels) a corner may drift against the centre before the picture is taken again.</summary>
    public const float DriftPixels = 0.35f;

    /// <summary>How far (world units) the eye may come nearer or go farther before the fog shows a difference.</summary>
    public const float DriftDistance = 2f;

    /// <summary>Frames a slot stays with a mesh that is out of sight before it is given to another.</summary>
    public const int KeepFrames = 30;

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly Stack<int> _free = new();
    private readonly Stack<int> _freeLarge = new();
    private readonly List<Key> _stale = new();
    private long _frame;
    private int _taken;

    /// <summary>A book of <paramref name="slots"/> small slots (numbered from 0) and <paramref name="largeSlots"/> large ones after them.</summary>
    public PropSpriteBook(int slots, int largeSlots = 0)
    {
        for (var i = slots + largeSlots - 1; i >= slots; i--)
            _freeLarge.Push(i);
        for (var i = slots - 1; i >= 0; i--)
            _free.Push(i);
        Slots = slots;
    }

    /// <summary>Small slots; slot numbers from here on are large ones.</summary>
    public int Slots { get; }

    /// <summary>Whether slot <paramref name="slot"/> is a large one.</summary>
    public bool IsLarge(int slot) => slot >= Slots;

    /// <summary>Entries known: meshes seen lately, with or without a picture.</summary>
    public int Count => _entries.Count;

    /// <summary>Starts a frame: pictures may be taken again, and slots of meshes long out of sight come free.</summary>
    public void BeginFrame()
    {
        _frame++;
        _taken = 0;
        if (_frame % KeepFrames != 0)
            return;
        _stale.Clear();
        foreach (var (key, e) in _entries)
            if (_frame - e.LastSeen > KeepFrames)
                _stale.Add(key);
        foreach (var key in _stale)
        {
            if (_entries.Remove(key, out var e))
                Free(e);
        }
    }

    /// <summary>What to do with one plain, opaque mesh this frame.</summary>
    public enum Choice
    {
        /// <summary>Draw the mesh itself.</summary>
        Mesh,

        /// <summary>Draw the picture in the slot, taken earlier.</summary>
        Reuse,

        /// <summary>Take a new picture into the slot now, then draw it.</summary>
        Take,
    }

    /// <summary>
    /// Decides for the mesh of <paramref name="owner"/> (what draws it, the same from frame to frame) seen as <paramref name="view"/>. A mesh gets a picture only once it has been seen
    /// where it is now in the frame before (a moving or animated one keeps drawing itself), fits a slot, and a slot
    /// and this frame's budget allow. <paramref name="slot"/> and <paramref name="then"/> say which picture
    /// and how it was taken.
    /// </summary>
    public Choice Decide(object owner, Mesh mesh, Material material, in Matrix4x4 world, in LightKey light, in SpriteView view, out int slot, out SpriteView then)
    {
        slot = -1;
        then = default;
        var key = new Key(owner, mesh, material);
        var look = MaterialKey.Of(material);
        if (!_entries.TryGetValue(key, out var e))
        {
            _entries[key] = new Entry { LastSeen = _frame, Slot = -1, Look = look, World = world };
            return Choice.Mesh;
        }
        // Steady: seen in the frame before where it is now. Two items of one owner, mesh and material take
        // turns at the entry and never are, so they draw their meshes.
        var steady = (e.LastSeen == _frame - 1 || e.LastSeen == _frame) && e.World == world;
        e.LastSeen = _frame;
        e.World = world;
        var small = view.Width <= Slot && view.Height <= Slot;
        var fits = view.Width > 0 && view.Height > 0 && (small || (view.Width <= LargeWidth && view.Height <= LargeHeight));
        if (!fits || !steady || e.Look != look)
        {
            e.Look = look;
            e.HasPicture = false;
            return Choice.Mesh;
        }
        if (e.HasPicture && e.Light == light && SpriteView.StillLooksLike(e.View, view, DriftPixels, DriftDistance))
        {
            slot = e.Slot;
            then = e.View;
            return Choice.Reuse;
        }
        if (_taken >= PicturesPerFrame)
            return Choice.Mesh;
        // A prop that has grown out of a small slot moves to a large one; one that shrank keeps its large slot.
        if (e.Slot >= 0 && !small && !IsLarge(e.Slot))
            Free(e);
        if (e.Slot < 0)
        {
            var pool = small && _free.Count > 0 ? _free : _freeLarge;
            if (pool.Count == 0)
                return Choice.Mesh;
            e.Slot = pool.Pop();
        }
        _taken++;
        e.HasPicture = true;
        e.View = view;
        e.Light = light;
        slot = e.Slot;
        then = view;
        return Choice.Take;
    }

    private void Free(Entry e)
    {
        if (e.Slot >= 0)
            (IsLarge(e.Slot) ? _freeLarge : _free).Push(e.Slot);
        e.Slot = -1;
        e.HasPicture = false;
    }

    private readonly record struct Key(object Owner, Mesh Mesh, Material Material);

    private sealed class Entry
    {
        public long LastSeen;
        public Matrix4x4 World;
        public int Slot;
        public bool HasPicture;
        public SpriteView View;
        public LightKey Light;
        public MaterialKey Look;
    }
}
