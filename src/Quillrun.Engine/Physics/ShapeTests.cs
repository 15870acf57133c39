using System.Numerics;

namespace Quillrun.Engine.Physics;

/// <summary>Exact overlap, contact and ray tests between world shapes.</summary>
internal static class ShapeTests
{
    /// <summary>
    /// Whether two shapes overlap; if so, the unit normal that pushes <paramref name="a"/> out of
    /// <paramref name="b"/> and how far it has to go.
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (!a.IsBox && !b.IsBox)
            return SphereSphere(a, b, out normal, out depth);
        if (!a.IsBox)
            return SphereBox(a, b, out normal, out depth);
        if (!b.IsBox)
        {
            var hit = SphereBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth);
    }

    private static bool SphereSphere(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        var d = a.Center - b.Center;
        var r = a.Radius + b.Radius;
        var dist2 = d.LengthSquared();
        if (dist2 >= r * r)
        {
            normal = default;
            depth = 0;
            return false;
        }
        var dist = MathF.Sqrt(dist2);
        normal = dist > 1e-6f ? d / dist : Vector3.UnitY;
        depth = r - dist;
        return true;
    }

    private static bool SphereBox(in WorldShape sphere, in WorldShape box, out Vector3 normal, out float depth)
    {
        var local = box.ToLocal(sphere.Center);
        var closest = Vector3.Clamp(local, -box.Half, box.Half);
        var diff = local - closest;
        var dist2 = diff.LengthSquared();
        if (dist2 > 1e-12f)
        {
            if (dist2 >= sphere.Radius * sphere.Radius)
            {
                normal = default;
                depth = 0;
                return false;
            }
            var dist = MathF.Sqrt(dist2);
            normal = box.ToWorldDirection(diff / dist);
            depth = sphere.Radius - dist;
            return true;
        }

        // The centre is inside the box: leave through the nearest face.
        var best = 0;
        var bestGap = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var gap = Get(box.Half, i) - MathF.Abs(Get(local, i));
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }
        var sign = Get(local, best) < 0 ? -1f : 1f;
        normal = box.Axis(best) * sign;
        depth = sphere.Radius + bestGap;
        return true;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        // Separating axes: the six face normals, then the nine edge cross products. The axis of least
        // overlap is the push-out direction; edge axes are slightly penalised so resting boxes settle on
        // a face instead of flickering between near-equal edge axes.
        var t = a.Center - b.Center;
        normal = default;
        depth = float.MaxValue;
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            var weight = 1f;
            if (i < 3)
                axis = a.Axis(i);
            else if (i < 6)
                axis = b.Axis(i - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((i - 6) / 3), b.Axis((i - 6) % 3));
                var len2 = axis.LengthSquared();
                if (len2 < 1e-8f)
                    continue;
                axis /= MathF.Sqrt(len2);
                weight = 1.05f;
            }
            var overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(Vector3.Dot(t, axis));
            if (overlap <= 0)
            {
                normal = default;
                depth = 0;
                return false;
            }
            if (overlap * weight < depth)
            {
                depth = overlap * weight;
                normal = Vector3.Dot(t, axis) < 0 ? -axis : axis;
            }
        }
        // Undo the edge penalty on the reported depth.
        depth = Project(a, normal) + Project(b, normal) - MathF.Abs(Vector3.Dot(t, normal));
        return true;
    }

    private static float Project(in WorldShape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X +
        MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y +
        MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z;

    /// <summary>
    /// The first point where a ray from outside enters the shape. A ray that starts inside reports
    /// nothing: casts find surfaces they cross inward, like a tap finding what is in front of the camera.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (!s.IsBox)
        {
            var oc = origin - s.Center;
            var b = Vector3.Dot(oc, dir);
            var c = oc.LengthSquared() - s.Radius * s.Radius;
            if (c <= 0 || b > 0)
                return false; // inside, or outside and pointing away
            var disc = b * b - c;
            if (disc < 0)
                return false;
            distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
            var point = origin + dir * distance;
            normal = s.Radius > 1e-12f ? (point - s.Center) / s.Radius : -dir;
            return true;
        }

        var lo = s.ToLocal(origin);
        var ld = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = Get(lo, i);
            var d = Get(ld, i);
            var h = Get(s.Half, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h)
                    return false;
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = i;
                enterSign = d > 0 ? -1f : 1f;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit)
                return false;
        }
        if (enterAxis < 0 || tEnter < 0)
            return false; // inside (or the whole box is behind the origin)
        distance = tEnter;
        normal = s.Axis(enterAxis) * enterSign;
        return true;
    }

    private static float Get(Vector3 v, int i) => i switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
