using System.Diagnostics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>What a bare window measured: the work time of each frame and when the first one was shown.</summary>
public sealed record BareWindowRun(FrameSummary Frames, DateTime FirstFrameUtc, int Width, int Height);

/// <summary>
/// The floor the game is compared against: a Raylib window opened the way <see cref="RaylibBackend"/>
/// opens it that does nothing but clear the screen, no engine, no shader, no fonts.
/// </summary>
public static class RaylibBareWindow
{
    /// <summary>Opens the window, presents <paramref name="frames"/> cleared frames as fast as it can
    /// and closes it again.</summary>
    public static BareWindowRun Run(int width, int height, int frames, bool antialias = false)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow | (antialias ? ConfigFlags.Msaa4xHint : 0));
        Rl.InitWindow(width, height, "bare window");
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a display?)");
        try
        {
            // The first frame pays for shader and buffer warm-up; it is reported as the start-up figure instead.
            var times = new FrameRecorder { SkipFirst = 1 };
            var first = DateTime.MinValue;
            var clear = new RlColor(120, 190, 240, 255);
            for (var i = 0; i < Math.Max(1, frames); i++)
            {
                var start = Stopwatch.GetTimestamp();
                Rl.BeginDrawing();
                Rl.ClearBackground(clear);
                Rl.EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (i == 0)
                    first = DateTime.UtcNow;
            }
            return new BareWindowRun(times.Summarise(), first, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
