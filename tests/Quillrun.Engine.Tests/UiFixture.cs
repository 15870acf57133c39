using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Engine.Tests;

/// <summary>Builds small widget trees on a headless host.</summary>
internal static class UiFixture
{
    public static T Add<T>(this TestHost host, string name, SceneObject? parent = null, Action<T>? setup = null) where T : Widget, new()
    {
        var o = host.NewObject(name, parent?.Transform);
        var w = o.AddComponent<T>();
        setup?.Invoke(w);
        return w;
    }

    public static UiCanvas Canvas(this TestHost host, string name = "Canvas", int sortOrder = 0) =>
        host.Add<UiCanvas>(name, null, c => c.SortOrder = sortOrder);

    public static Vector2 Centre(this RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    public static List<string> Errors(this LogSink log) =>
        log.Entries.Where(e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Error).Select(e => e.Message).ToList();

    public static List<UiCommand> UiCommands(this TestHost host) => host.Host.LastFrame.Ui.Commands.ToList();

    /// <summary>Area of a triangle list, and whether every triangle winds counter-clockwise on screen (y down).</summary>
    public static (float Area, bool AllCounterClockwise) TriangleArea(ReadOnlySpan<Vector2> p)
    {
        var area = 0f;
        var ccw = true;
        for (var i = 0; i + 2 < p.Length; i += 3)
        {
            var cross = (p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 1].Y - p[i].Y) * (p[i + 2].X - p[i].X);
            // With y pointing down, a negative cross product is counter-clockwise as seen on screen.
            if (cross > 1e-3f)
                ccw = false;
            area += MathF.Abs(cross) / 2;
        }
        return (area, ccw);
    }
}
