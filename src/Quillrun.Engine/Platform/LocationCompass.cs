namespace Quillrun.Engine.Platform;

/// <summary>
/// A compass heading. On the desktop it is the direction of travel of a source that has one (the walking
/// simulator); <see cref="HasHeading"/> is false until it has one.
/// </summary>
public interface ICompass
{
    bool Enabled { get; set; }

    bool HasHeading { get; }

    /// <summary>Degrees clockwise from north, 0 to 360.</summary>
    float MagneticHeading { get; }
}
