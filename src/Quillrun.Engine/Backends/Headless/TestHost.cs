using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Backends.Headless;

/// <summary>
/// A headless game for tests: step frames with a fixed time step, inject touches and keys, set the
/// clock and the seed, and read back what the game shows.
/// </summary>
public sealed partial class TestHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    public TestHost(int width = 540, int height = 960, int seed = 1, float dpi = 96f)
    {
        Backend = new HeadlessBackend(width, height, dpi);
        Log = new LogSink();
        Host = new EngineHost(Backend, seed, Log);
        Host.Open(new WindowOptions(width, height));
        _logScope = Quillrun.Engine.Core.Log.Use(Log);
    }

    private readonly IDisposable _logScope;

    public EngineHost Host { get; }
    public HeadlessBackend Backend { get; }
    public LogSink Log { get; }
    public RawInput Pending => Backend.Pending;

    /// <summary>
    /// Run after every frame this host steps: for a test whose frames hand work to other threads (the
    /// advert callbacks) and must see it back before the next frame.
    /// </summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Frame(float dt = DefaultStep)
    {
        Host.Frame(dt);
        AfterFrame?.Invoke();
    }

    public void StepFrames(int count, float dt = DefaultStep)
    {
        for (var i = 0; i < count; i++)
            Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Step(float seconds, float dt = DefaultStep)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        StepFrames(Math.Max(1, frames), dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f, float dt = DefaultStep)
    {
        var frames = (int)Math.Ceiling(maxSeconds / dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Frame(dt);
        }
        return condition();
    }

    public void SetClock(DateTime local, TimeZoneInfo? zone = null) => Host.Clock.SetLocal(local, zone);

    public void Seed(int seed) => Host.Rng.Seed(seed);

    public SceneObject NewObject(string name, Transform? parent = null) => new(Host, name, parent);

    // ----- pointer and keys -----

    public void MoveMouse(Vector2 p) => Pending.MousePosition = p;

    public void Press(Vector2 p)
    {
        Pending.MousePosition = p;
        Pending.LeftButton = true;
    }

    public void Release() => Pending.LeftButton = false;

    /// <summary>Presses and releases at a pixel, one frame each, then one frame more.</summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Frame();
        Release();
        Frame();
        Frame();
    }

    /// <summary>Drags from a to b over <paramref name="frames"/> frames with the left button.</summary>
    public void Drag(Vector2 a, Vector2 b, int frames = 10)
    {
        Press(a);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            Pending.MousePosition = Vector2.Lerp(a, b, i / (float)frames);
            Frame();
        }
        Release();
        Frame();
    }

    public void Wheel(float notches)
    {
        Pending.Wheel = notches;
        Frame();
    }

    public void KeyDown(Key key) => Pending.KeysDown.Add(key);

    public void KeyUp(Key key) => Pending.KeysDown.Remove(key);

    /// <summary>Holds a key for one frame.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        Frame();
        KeyUp(key);
        Frame();
    }

    /// <summary>Types text in one frame, as the keyboard delivers it (code points in order).</summary>
    public void Type(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            Pending.Typed.Add(char.ConvertToUtf32(text, i));
            if (char.IsSurrogatePair(text, i))
                i++;
        }
        Frame();
    }

    /// <summary>Holds a modifier while tapping a key (Ctrl+V and the like).</summary>
    public void Chord(Key modifier, Key key)
    {
        KeyDown(modifier);
        TapKey(key);
        KeyUp(modifier);
        Frame();
    }

    // ----- reading back -----

    public SceneObject? Find(string name) => Host.Find(name);

    public bool IsActive(string name) => Host.Find(name)?.ActiveInHierarchy ?? false;

    public IEnumerable<SceneObject> ActiveObjects => Host.AllObjects().Where(o => o.ActiveInHierarchy);

    public void Dispose()
    {
        _logScope.Dispose();
        Host.Dispose();
    }
}
