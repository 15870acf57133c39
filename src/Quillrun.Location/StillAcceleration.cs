using System.Numerics;
using Quillrun.Engine.Platform;

namespace Quillrun.Location;

/// <summary>A desktop does not shake: zero user acceleration.</summary>
public sealed class StillAcceleration : IUserAcceleration
{
    public Vector3 UserAcceleration => Vector3.Zero;
}
