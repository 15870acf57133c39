using System.Numerics;
using Quillrun.Engine;

namespace Quillrun.Location;

/// <summary>A desktop does not shake: zero user acceleration.</summary>
public sealed class StillAcceleration : IUserAcceleration
{
    public Vector3 UserAcceleration => Vector3.Zero;
}
