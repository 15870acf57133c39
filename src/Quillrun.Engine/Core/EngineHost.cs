using System.Diagnostics;
using System.Numerics;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Backends;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Platform;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Scenes;
using Quillrun.Engine.Tweening;
using Quillrun.Engine.Ui;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Core;

/// <summary>
/// Owns one running game: its backend, clock, input, scenes, physics, tweens, sound, UI and every
/// object. One frame always runs in this order:
/// 1. read input, advance the clock (UI pointer events are dispatched here);
/// 2. the fixed physics steps due this frame (0.02 s each): integrate bodies, then trigger enter/exit;
/// 3. <c>OnStart</c> for behaviours enabled since the last frame, then <c>OnUpdate</c>;
/// 4. delayed and repeated calls that are due, then routines waiting for the next frame or a time;
/// 5. animators and tweens advance (completion callbacks run here), then <c>OnLateUpdate</c>;
/// 6. visibility changes, then draw (3D, then UI) and present;
/// 7. routines waiting for the end of the frame; destroyed objects are removed; a scene due to load replaces the current one.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? _current;

    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _updateList = new();
    private readonly List<Behaviour> _lateList = new();
    private Behaviour[] _updateArray = Array.Empty<Behaviour>();
    private Behaviour[] _lateArray = Array.Empty<Behaviour>();
    private bool _updateDirty;
    private bool _lateDirty;
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> _delayedDestroy = new();
    private readonly RawInput _raw = new();
    private readonly RenderFrame _frame = new();
    // PERF: scratch lists reused every frame so the frame loop allocates nothing in the steady state.
    private readonly List<IEngineTicker> _tickerScratch = new();
    private readonly List<MeshRenderer> _rendererScratch = new();
    private readonly List<Camera> _cameraScratch = new();
    private readonly List<SceneObject> _walkScratch = new();
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<DrawItem> BackToFront = (a, b) => b.ViewDepth.CompareTo(a.ViewDepth);
    private static readonly Comparison<DrawItem> FrontToBack = (a, b) =>
        a.Material.Backdrop != b.Material.Backdrop ? a.Material.Backdrop.CompareTo(b.Material.Backdrop) : a.ViewDepth.CompareTo(b.ViewDepth);
    private double _physicsAccumulator;
    private bool _quitRequested;
    private bool _opened;

    public EngineHost(IBackend backend, int? seed = null, LogSink? log = null)
    {
        Backend = backend;
        LogSink = log ?? new LogSink();
        Clock = new Clock();
        Time = new Time(Clock);
        Rng = new Rng(seed);
        Input = new Input();
        Screen = new Screen();
        Device = new Device();
        Prefs = new Prefs(new MemoryPrefsStore());
        Scenes = new SceneManager(this);
        Templates = new Templates(this);
        Invokes = new InvokeScheduler(Time);
        Routines = new RoutineScheduler(Time);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioMixer();
        Ui = new UiSystem(this);
        _current = this;
    }

    /// <summary>The host running on this thread (set on creation and while it steps).</summary>
    public static EngineHost? Current => _current;

    public IBackend Backend { get; }
    public LogSink LogSink { get; }
    public Clock Clock { get; }
    public Time Time { get; }
    public Rng Rng { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public Device Device { get; }
    public Prefs Prefs { get; }
    public SceneManager Scenes { get; }
    public Templates Templates { get; }
    public InvokeScheduler Invokes { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public AudioMixer Audio { get; }
    public UiSystem Ui { get; }
    public Lighting Lighting { get; set; } = new();

    /// <summary>The last frame's drawing commands (tests and benchmarks read it).</summary>
    public RenderFrame LastFrame => _frame;

    /// <summary>Engine systems ticked in step 5 before tweens (animators).</summary>
    internal readonly List<IEngineTicker> Tickers = new();

    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<Camera> Cameras = new();

    /// <summary>Work time of each frame in milliseconds (input to present), for the frame report.</summary>
    public FrameRecorder FrameTimes { get; } = new();

    /// <summary>Raised once when the game quits (window closed, <see cref="Quit"/>, or the run's time is up).</summary>
    public event Action? Quitting;

    public bool QuitRequested => _quitRequested;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.Tag == "MainCamera")
                    return c;
                first ??= c;
            }
            return first;
        }
    }

    public void Open(WindowOptions options)
    {
        _current = this;
        Backend.Open(options, this);
        RefreshScreen();
        _opened = true;
    }

    public void Quit() => _quitRequested = true;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        if (!_opened)
            Open(new WindowOptions());
        _current = this;
        // PERF: the scope is only set when it is not already this host's (a frame allocates nothing for it).
        using var logScope = ReferenceEquals(Log.Sink, LogSink) ? null : Log.Use(LogSink);
        var start = Stopwatch.GetTimestamp();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        // 1. Input and clock.
        Backend.ReadInput(_raw);
        RefreshScreen();
        Input.Update(_raw);
        // F11 is the desktop's full-screen key in every screen of the game; the size change shows from
        // the next frame on, as any resize does.
        if (Input.GetKeyDown(Key.F11))
            Backend.SetFullscreen(!Backend.IsFullscreen);
        Time.Advance(dt);
        Clock.Advance(Time.UnscaledDeltaTime);
        Ui.ProcessInput();

        // 2. Fixed physics steps.
        _physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-9 && steps < 12)
        {
            Physics.Step(Time.FixedDeltaTime);
            _physicsAccumulator -= Time.FixedDeltaTime;
            steps++;
        }
        if (steps == 12)
            _physicsAccumulator = 0;

        // 3. Start, then update.
        RunStarts();
        if (_updateDirty)
        {
            _updateArray = _updateList.ToArray();
            _updateDirty = false;
        }
        foreach (var b in _updateArray)
            if (b.Live && b.Started)
                Call(b, static x => x.OnUpdate(), "OnUpdate");

        // 4. Delayed calls, then routines.
        RunDelayedDestroys();
        Invokes.RunDue();
        Routines.ResumeFrame();

        // 5. Animators and tweens, then late update.
        if (Tickers.Count > 0)
        {
            _tickerScratch.Clear();
            _tickerScratch.AddRange(Tickers);
            foreach (var t in _tickerScratch)
                t.Tick(Time.DeltaTime);
        }
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        if (_lateDirty)
        {
            _lateArray = _lateList.ToArray();
            _lateDirty = false;
        }
        foreach (var b in _lateArray)
            if (b.Live && b.Started)
                Call(b, static x => x.OnLateUpdate(), "OnLateUpdate");

        // 6. Visibility, draw, present.
        var updated = Stopwatch.GetTimestamp();
        BuildScene();
        var sceneBuilt = Stopwatch.GetTimestamp();
        Ui.BuildDrawList(_frame.Ui);
        var uiBuilt = Stopwatch.GetTimestamp();
        Audio.Update(Time.UnscaledDeltaTime);
        Backend.Draw(_frame);

        // 7. End of frame.
        Routines.ResumeEndOfFrame();
        ProcessDestroyQueue();
        Scenes.ProcessEndOfFrame();

        if (Backend.CloseRequested)
            _quitRequested = true;
        var end = Stopwatch.GetTimestamp();
        FrameTimes.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds, new FramePhases(
            Ms(start, updated), Ms(updated, sceneBuilt), Ms(sceneBuilt, uiBuilt), Ms(uiBuilt, end),
            GC.GetAllocatedBytesForCurrentThread() - allocatedBefore));
    }

    private static float Ms(long from, long to) => (float)Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Runs frames in real time until the window closes, <see cref="Quit"/> is called or
    /// <paramref name="exitAfterSeconds"/> of game time have passed; then raises <see cref="Quitting"/>.
    /// Unpaced frames (<paramref name="paceFrames"/> false) run back to back, each a <paramref name="targetFps"/>
    /// frame of game time, except while <paramref name="paceWhile"/> says true: work that runs on other
    /// threads in real time (loading, tiles) gets real time to do it in.</summary>
    public void Run(double? exitAfterSeconds = null, int targetFps = 60, bool paceFrames = true, Func<bool>? paceWhile = null)
    {
        var period = 1.0 / Math.Max(1, targetFps);
        var last = Backend.MonotonicSeconds;
        var first = true;
        while (!_quitRequested)
        {
            var now = Backend.MonotonicSeconds;
            var dt = first ? (float)period : (float)(now - last);
            first = false;
            last = now;
            var paced = paceFrames || paceWhile?.Invoke() == true;
            if (!paced)
                dt = (float)period;
            Frame(dt);
            if (exitAfterSeconds.HasValue && Time.UnscaledTimeSinceStart >= exitAfterSeconds.Value)
                break;
            if (paced)
            {
                var wait = period - (Backend.MonotonicSeconds - now);
                if (wait > 0.0015)
                    Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                while (Backend.MonotonicSeconds - now < period)
                    Thread.SpinWait(50);
            }
        }
        RaiseQuitting();
    }

    /// <summary>Tells listeners the game is ending (once).</summary>
    public void RaiseQuitting()
    {
        var handlers = Quitting;
        Quitting = null;
        using var logScope = Log.Use(LogSink);
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"quit handler threw: {e}");
        }
    }

    /// <summary>Frees the drawing copy of a mesh no longer shown (ground tiles that left the area).</summary>
    public void Release(Mesh? mesh)
    {
        if (mesh is not null)
            Backend.Release(mesh);
    }

    /// <summary>Frees the drawing copy of a texture no longer shown.</summary>
    public void Release(Texture? texture)
    {
        if (texture is not null)
            Backend.Release(texture);
    }

    // ----- Objects -----

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed)
            return;
        if (delay > 0)
            _delayedDestroy.Add((target, Time.TimeSinceStart + delay));
        else if (!_destroyQueue.Contains(target))
            _destroyQueue.Add(target);
    }

    /// <summary>Destroys now, running the disable and destroy calls before returning.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case SceneObject o:
                DestroyObject(o);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>Every live object of every scene (roots first, then children), active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in Scenes.KeptScene.Roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
        foreach (var r in Scenes.Current.Roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    /// <summary>
    /// Adds every active object on <paramref name="layer"/>, in every scene, to <paramref name="into"/>. Unlike
    /// <see cref="AllObjects"/> it allocates nothing and does not look inside an inactive branch, for code
    /// that asks every frame.
    /// </summary>
    public void CollectActiveOnLayer(int layer, List<SceneObject> into)
    {
        var pending = _walkScratch;
        pending.Clear();
        PushRoots(pending, Scenes.KeptScene.Roots);
        PushRoots(pending, Scenes.Current.Roots);
        while (pending.Count > 0)
        {
            var o = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            // An object is active in the hierarchy when it and every parent are active and none is on its way out.
            if (!o.ActiveSelf || o.PendingDestroy)
                continue;
            if (o.Layer == layer)
                into.Add(o);
            var children = o.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                pending.Add(children[i].SceneObject);
        }

        static void PushRoots(List<SceneObject> pending, IReadOnlyList<SceneObject> roots)
        {
            for (var i = roots.Count - 1; i >= 0; i--)
                pending.Add(roots[i]);
        }
    }

    /// <summary>The first live object with this name in any scene.</summary>
    public SceneObject? Find(string name) => Scenes.KeptScene.Find(name) ?? Scenes.Current.Find(name);

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public T? FindComponent<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    public T[] FindComponents<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).ToArray();

    // ----- Lifecycle plumbing -----

    internal void CreateBehaviour(Behaviour b)
    {
        if (!b.Created)
        {
            b.Created = true;
            Call(b, static x => x.OnCreate(), "OnCreate");
        }
        if (b.Enabled && !b.Live && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.Live)
            return;
        b.Live = true;
        b.EngineEnable();
        if (b.Has.Update)
        {
            _updateList.Add(b);
            _updateDirty = true;
        }
        if (b.Has.LateUpdate)
        {
            _lateList.Add(b);
            _lateDirty = true;
        }
        if (!b.Started && !b.QueuedForStart)
        {
            b.QueuedForStart = true;
            _startQueue.Add(b);
        }
        Call(b, static x => x.OnEnable(), "OnEnable");
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.Live)
            return;
        b.Live = false;
        if (b.Has.Update && _updateList.Remove(b))
            _updateDirty = true;
        if (b.Has.LateUpdate && _lateList.Remove(b))
            _lateDirty = true;
        b.EngineDisable();
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void NotifyVisibility(MeshRenderer r, bool visible)
    {
        foreach (var c in r.SceneObject.Components.ToArray())
        {
            if (c is not Behaviour b || !b.Has.Visibility || !b.Live)
                continue;
            if (visible)
                Call(b, static x => x.OnBecameVisible(), "OnBecameVisible");
            else
                Call(b, static x => x.OnBecameInvisible(), "OnBecameInvisible");
        }
    }

    /// <summary>Runs a lifecycle call; an exception is logged and the frame goes on.</summary>
    internal static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name}.{what} on '{b.SafeName()}' threw: {e}");
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
            return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var b in batch)
        {
            b.QueuedForStart = false;
            if (b.IsDestroyed || b.Started)
                continue;
            if (!b.Live)
                continue; // disabled again before its first frame: starts when next enabled
            b.Started = true;
            Call(b, static x => x.OnStart(), "OnStart");
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0)
            return;
        var now = Time.TimeSinceStart + 1e-9;
        for (var i = 0; i < _delayedDestroy.Count; i++)
        {
            if (_delayedDestroy[i].Due <= now)
            {
                Destroy(_delayedDestroy[i].Target);
                _delayedDestroy.RemoveAt(i--);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
                DestroyImmediate(t);
        }
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        var subtree = o.SelfAndDescendants().ToList();
        // Disable first (as if deactivated), then destroy, children after parents.
        foreach (var obj in subtree)
            foreach (var c in obj.Components.ToArray())
                if (c is Behaviour { Live: true } b)
                    DisableBehaviour(b);
        foreach (var obj in subtree)
        {
            Routines.StopAllOnObject(obj);
            foreach (var c in obj.Components.ToArray())
                FinishComponent(c);
            obj.IsDestroyed = true;
        }
        o.Transform.Parent?.DetachChild(o.Transform);
        o.Scene.RemoveRoot(o);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour { Live: true } b)
            DisableBehaviour(b);
        FinishComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
        {
            if (b.Created)
                Call(b, static x => x.OnDestroy(), "OnDestroy");
            b.EngineDestroy();
            Invokes.RemoveOwner(b);
            Routines.StopAll(b);
            if (b.QueuedForStart)
                _startQueue.Remove(b);
        }
        c.IsDestroyed = true;
    }

    private void RefreshScreen()
    {
        Screen.Width = Math.Max(1, Backend.ScreenWidth);
        Screen.Height = Math.Max(1, Backend.ScreenHeight);
        Screen.Dpi = Backend.Dpi;
    }

    /// <summary>The 3D part of step 6: who is seen, and each camera's sorted draw lists.</summary>
    private void BuildScene()
    {
        _frame.Reset();
        _frame.Lighting = Lighting;
        _cameraScratch.Clear();
        _cameraScratch.AddRange(Cameras);
        _cameraScratch.Sort(ByDepth);

        // Visibility: seen by any camera that draws its layer.
        _rendererScratch.Clear();
        _rendererScratch.AddRange(Renderers);
        foreach (var r in _rendererScratch)
        {
            if (r.Mesh is null)
            {
                r.IsVisible = false;
                continue;
            }
            var (center, radius) = r.WorldBounds;
            var seen = false;
            var bit = 1 << r.SceneObject.Layer;
            foreach (var cam in _cameraScratch)
            {
                if ((cam.CullingMask & bit) != 0 && cam.SeesSphere(center, radius))
                {
                    seen = true;
                    break;
                }
            }
            r.IsVisible = seen;
        }
        foreach (var r in _rendererScratch)
        {
            if (r.IsVisible == r.WasVisible)
                continue;
            r.WasVisible = r.IsVisible;
            NotifyVisibility(r, r.IsVisible);
        }

        foreach (var cam in _cameraScratch)
        {
            if (!cam.IsActiveAndEnabled)
                continue;
            var pass = _frame.NextPass();
            pass.View = cam.ViewMatrix;
            pass.Projection = cam.ProjectionMatrix;
            pass.Position = cam.Transform.Position;
            pass.Clear = cam.ClearScreen;
            pass.ClearColor = cam.BackgroundColor;
            pass.Background = cam.BackgroundTexture;
            pass.Veiled = cam.Veiled;
            foreach (var r in Renderers)
            {
                if (r.Mesh is null || !r.IsVisible || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0)
                    continue;
                var (center, radius) = r.WorldBounds;
                if (!cam.SeesSphere(center, radius))
                    continue;
                var depth = -Vector3.Transform(center, pass.View).Z;
                var item = new DrawItem(r.MeshAt(radius, depth, pass.Projection.M22, Screen.Height)!, r.Material, r.Transform.LocalToWorldMatrix, depth, r);
                if (r.Material.Transparent)
                    pass.Transparent.Add(item);
                else
                    pass.Opaque.Add(item);
            }
            // PERF: near things first, so the software rasteriser's depth test skips the pixels they hide
            // instead of shading them twice; backdrops (ground, sky) after all of them, whatever their
            // centre's depth says (the sky dome's centre is the eye).
            if (pass.Opaque.Count > 1)
                pass.Opaque.Sort(FrontToBack);
            if (pass.Transparent.Count > 1)
                pass.Transparent.Sort(BackToFront);
        }
    }

    public void Dispose()
    {
        Backend.Dispose();
        if (_current == this)
            _current = null;
    }
}

/// <summary>An engine system ticked each frame in step 5, before tweens.</summary>
internal interface IEngineTicker
{
    void Tick(float deltaTime);
}
