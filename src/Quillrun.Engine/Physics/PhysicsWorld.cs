using System.Numerics;
using System.Runtime.InteropServices;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Engine.Physics;

/// <summary>
/// Rigid bodies, solid contacts, triggers and ray casts, stepped at a fixed 0.02 s. Each step integrates
/// the dynamic bodies, pushes them out of solid colliders, then reports trigger enters and exits.
/// <para>
/// A trigger pair is reported when at least one of the two colliders is a trigger and at least one of
/// them has an enabled rigid body (kinematic counts). Two bodiless colliders never report: a map prop's
/// trigger only hears about things that move, such as the avatar's kinematic spawn circle. Both objects
/// hear <c>OnTriggerEnter</c> with the other collider once on the first overlapping step and
/// <c>OnTriggerExit</c> once when the overlap ends. A collider that is disabled, deactivated or destroyed
/// while overlapping ends its pairs there and then: the other side hears the exit at once, the
/// collider's own object at the next step if it is still active. The object holding the rigid body
/// hears it too when the collider sits on a child.
/// </para>
/// <para>Ray casts hit triggers unless told otherwise (<see cref="QueriesHitTriggers"/>): taps on map props
/// land on their trigger colliders.</para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    private const int SolverIterations = 2;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _sorted = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<(Collider A, Collider B)> _solid = new();
    private readonly List<(Collider A, Collider B)> _triggerCandidates = new();
    private readonly List<TriggerPair> _entered = new();
    private readonly List<TriggerPair> _exited = new();
    private readonly List<(Collider Self, Collider Other)> _ownExits = new();
    private readonly Stack<List<Behaviour>> _receiverPool = new();
    private int _axis;
    private int _nextId;

    // The host owns the world; bodies and colliders reach it through their own host.
    internal PhysicsWorld(EngineHost host) => _ = host;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts report trigger colliders when the cast does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public LayerNames Layers { get; } = new();

    /// <summary>Fixed steps run since the host started.</summary>
    public int StepCount { get; private set; }

    /// <summary>Enabled colliders of active objects.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Trigger pairs overlapping now.</summary>
    public int TriggerPairCount => _pairs.Count;

    // ----- ray casts -----

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, on any layer.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, AllLayers, out hit);

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, on any layer.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => Raycast(ray, maxDistance, AllLayers, out hit);

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/> whose object's layer bit is
    /// set in <paramref name="layerMask"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Prepare(ray, maxDistance, out var dir))
            return false;
        var hitTriggers = HitsTriggers(triggers);
        var found = false;
        var best = maxDistance;
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask, hitTriggers))
                continue;
            if (!ShapeTests.Raycast(c.ComputeShape(), ray.Origin, dir, out var t, out var normal))
                continue;
            if (found ? t < best : t <= best)
            {
                best = t;
                found = true;
                hit = new RaycastHit(ray.Origin + dir * t, normal, t, c);
            }
        }
        return found;
    }

    /// <summary>Every collider on the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Prepare(ray, maxDistance, out var dir))
            return Array.Empty<RaycastHit>();
        var hitTriggers = HitsTriggers(triggers);
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (Eligible(c, layerMask, hitTriggers) &&
                ShapeTests.Raycast(c.ComputeShape(), ray.Origin, dir, out var t, out var normal) && t <= maxDistance)
                hits.Add(new RaycastHit(ray.Origin + dir * t, normal, t, c));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private static bool Prepare(Ray ray, float maxDistance, out Vector3 dir)
    {
        var len = ray.Direction.Length();
        dir = len > 1e-12f ? ray.Direction / len : default;
        return len > 1e-12f && maxDistance >= 0 && float.IsFinite(len);
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static bool Eligible(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    // ----- registration -----

    internal void Add(Collider c)
    {
        c.Id = ++_nextId;
        _colliders.Add(c);
        _sorted.Add(c);
    }

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        _sorted.Remove(c);
        if (c.Pairs.Count == 0)
            return;
        // The other side hears now, while it can still tell what left. The collider's own object hears
        // at the next step, and only if it is still there: an object being switched off or destroyed
        // hears nothing, whatever order its components are taken down in.
        var ended = c.Pairs.ToArray();
        foreach (var p in ended)
            Detach(p);
        foreach (var p in ended)
        {
            var ownIsA = ReferenceEquals(p.A, c);
            var other = ownIsA ? p.B : p.A;
            if (ownIsA ? p.EnteredB : p.EnteredA)
                Deliver(other, c, enter: false);
            if (ownIsA ? p.EnteredA : p.EnteredB)
                _ownExits.Add((c, other));
            p.EnteredA = p.EnteredB = false;
        }
    }

    internal void AddBody(Rigidbody b) => _bodies.Add(b);

    internal void RemoveBody(Rigidbody b) => _bodies.Remove(b);

    // ----- the step -----

    internal void Step(float dt)
    {
        StepCount++;
        if (_ownExits.Count > 0)
        {
            var late = _ownExits.ToArray();
            _ownExits.Clear();
            foreach (var (self, other) in late)
                Deliver(self, other, enter: false);
        }

        foreach (var body in _bodies)
            body.Integrate(dt, Gravity);

        Refresh();
        _solid.Clear();
        _triggerCandidates.Clear();
        Sweep();
        if (_solid.Count > 0 && Solve())
        {
            // Contacts moved bodies: find the trigger candidates again where they now are.
            Refresh();
            _solid.Clear();
            _triggerCandidates.Clear();
            Sweep();
        }
        UpdatePairs();
        Dispatch();
    }

    /// <summary>Caches every collider's world shape, bounds and body, and re-sorts the sweep list.</summary>
    private void Refresh()
    {
        if (_colliders.Count == 0)
            return;
        Vector3 sum = default, sumSq = default;
        foreach (var c in _colliders)
        {
            c.Shape = c.ComputeShape();
            c.Box = c.Shape.Bounds;
            c.Body = c.FindBody();
            var mid = c.Box.Center;
            sum += mid;
            sumSq += mid * mid;
        }

        // Sweep along the axis the colliders spread most on; switch only on a clear win so the sort
        // order, and the insertion sort's near-linear cost, survive from step to step.
        var n = _colliders.Count;
        var variance = sumSq / n - sum / n * (sum / n);
        var current = Get(variance, _axis);
        for (var i = 0; i < 3; i++)
            if (Get(variance, i) > current * 1.5f + 1e-6f)
            {
                _axis = i;
                current = Get(variance, i);
            }

        foreach (var c in _colliders)
        {
            c.SweepMin = Get(c.Box.Min, _axis);
            c.SweepMax = Get(c.Box.Max, _axis);
        }

        // PERF: insertion sort; the order barely changes between steps, so this is close to linear.
        var span = CollectionsMarshal.AsSpan(_sorted);
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var key = item.SweepMin;
            var j = i - 1;
            while (j >= 0 && span[j].SweepMin > key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    /// <summary>Sort and sweep: pairs whose bounds overlap, sorted into solid contacts and trigger candidates.</summary>
    private void Sweep()
    {
        var span = CollectionsMarshal.AsSpan(_sorted);
        for (var i = 0; i < span.Length; i++)
        {
            var a = span[i];
            for (var j = i + 1; j < span.Length && span[j].SweepMin <= a.SweepMax; j++)
            {
                var b = span[j];
                if (!Overlaps(a.Box, b.Box))
                    continue;
                if (a.Body is not null && ReferenceEquals(a.Body, b.Body))
                    continue; // one body's own colliders never meet
                if (a.IsTrigger || b.IsTrigger)
                {
                    if (a.Body is not null || b.Body is not null)
                        _triggerCandidates.Add((a, b));
                }
                else if (IsDynamic(a.Body) || IsDynamic(b.Body))
                    _solid.Add((a, b));
            }
        }
    }

    private static bool Overlaps(in BoundingBox a, in BoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private static bool IsDynamic(Rigidbody? b) => b is not null && !b.IsKinematic;

    /// <summary>
    /// Pushes dynamic bodies out of solid colliders along the contact normal and takes away the velocity
    /// into the surface, giving a little back as bounce and taking some sideways as friction. Static
    /// and kinematic colliders do not give way. True if anything moved.
    /// </summary>
    private bool Solve()
    {
        // Slower impacts than this do not bounce, so a resting body does not jitter on its support.
        var restSpeed = 2f * Gravity.Length() * Time.FixedDeltaTime;
        var moved = false;
        for (var iteration = 0; iteration < SolverIterations; iteration++)
        {
            var any = false;
            foreach (var (a, b) in _solid)
            {
                var bodyA = IsDynamic(a.Body) ? a.Body : null;
                var bodyB = IsDynamic(b.Body) ? b.Body : null;
                var invA = bodyA is null ? 0f : 1f / bodyA.Mass;
                var invB = bodyB is null ? 0f : 1f / bodyB.Mass;
                var total = invA + invB;
                if (total <= 0)
                    continue;
                if (!ShapeTests.Contact(a.ComputeShape(), b.ComputeShape(), out var normal, out var depth))
                    continue;
                any = moved = true;

                var push = normal * (depth / total);
                if (bodyA is not null)
                    bodyA.Transform.Position += push * invA;
                if (bodyB is not null)
                    bodyB.Transform.Position -= push * invB;

                var relative = (bodyA?.Velocity ?? Vector3.Zero) - (bodyB?.Velocity ?? Vector3.Zero);
                var approach = Vector3.Dot(relative, normal);
                if (approach >= 0)
                    continue;
                var bounce = -approach < restSpeed ? 0f : Math.Clamp((a.Bounciness + b.Bounciness) * 0.5f, 0f, 1f);
                var j = -(1f + bounce) * approach / total;
                var impulse = normal * j;
                var tangent = relative - normal * approach;
                var slide = tangent.Length();
                if (slide > 1e-6f)
                {
                    var friction = Math.Max(0f, (a.Friction + b.Friction) * 0.5f);
                    impulse -= tangent / slide * MathF.Min(slide / total, friction * j);
                }
                if (bodyA is not null)
                    bodyA.Velocity += impulse * invA;
                if (bodyB is not null)
                    bodyB.Velocity -= impulse * invB;
            }
            if (!any)
                break;
        }
        return moved;
    }

    /// <summary>Narrow phase on the trigger candidates; new pairs go to the enter list, vanished ones to the exit list.</summary>
    private void UpdatePairs()
    {
        var step = StepCount;
        foreach (var (a, b) in _triggerCandidates)
        {
            if (!ShapeTests.Contact(a.Shape, b.Shape, out _, out _))
                continue;
            var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
            var key = ((long)lo.Id << 32) | (uint)hi.Id;
            if (_pairs.TryGetValue(key, out var pair))
            {
                pair.SeenStep = step;
                continue;
            }
            pair = new TriggerPair(lo, hi, key) { SeenStep = step };
            _pairs.Add(key, pair);
            lo.Pairs.Add(pair);
            hi.Pairs.Add(pair);
            _entered.Add(pair);
        }
        if (_pairs.Count > _entered.Count)
            foreach (var pair in _pairs.Values)
                if (pair.SeenStep != step)
                    _exited.Add(pair);
        foreach (var pair in _exited)
            Detach(pair);
    }

    /// <summary>Exits first, so a body crossing from one trigger into the next ends up in the new one.</summary>
    private void Dispatch()
    {
        if (_exited.Count == 0 && _entered.Count == 0)
            return;
        var exited = _exited.ToArray();
        var entered = _entered.ToArray();
        _exited.Clear();
        _entered.Clear();
        foreach (var pair in exited)
            DeliverExit(pair);
        foreach (var pair in entered)
        {
            if (!pair.Alive)
                continue;
            pair.EnteredA = true;
            Deliver(pair.A, pair.B, enter: true);
            if (!pair.Alive)
                continue;
            pair.EnteredB = true;
            Deliver(pair.B, pair.A, enter: true);
        }
    }

    private void Detach(TriggerPair pair)
    {
        if (!pair.Alive)
            return;
        pair.Alive = false;
        _pairs.Remove(pair.Key);
        pair.A.Pairs.Remove(pair);
        pair.B.Pairs.Remove(pair);
    }

    /// <summary>Tells each side that had heard of the enter that the pair has ended.</summary>
    private void DeliverExit(TriggerPair pair)
    {
        if (pair.EnteredA)
        {
            pair.EnteredA = false;
            Deliver(pair.A, pair.B, enter: false);
        }
        if (pair.EnteredB)
        {
            pair.EnteredB = false;
            Deliver(pair.B, pair.A, enter: false);
        }
    }

    /// <summary>Calls the trigger method on every live behaviour of <paramref name="self"/>'s object (and its body's object).</summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        var receivers = _receiverPool.Count > 0 ? _receiverPool.Pop() : new List<Behaviour>();
        Collect(self.SceneObject, receivers, enter);
        var body = self.Body;
        if (body is not null && !ReferenceEquals(body.SceneObject, self.SceneObject))
            Collect(body.SceneObject, receivers, enter);
        foreach (var b in receivers)
        {
            if (!b.Live)
                continue; // switched off by an earlier receiver
            try
            {
                if (enter)
                    b.OnTriggerEnter(other);
                else
                    b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{b.SafeName()}' threw: {e}");
            }
        }
        receivers.Clear();
        _receiverPool.Push(receivers);
    }

    private static void Collect(SceneObject obj, List<Behaviour> into, bool enter)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Live: true } b && (enter ? b.Has.TriggerEnter : b.Has.TriggerExit))
                into.Add(b);
    }

    private static float Get(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
