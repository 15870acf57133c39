namespace Quillrun.Maps;

/// <summary>The shape of a building's roof.</summary>
public enum RoofShape
{
    /// <summary>A flat top, as on towers and blocks of flats.</summary>
    Flat = 0,

    /// <summary>Two slopes meeting in a ridge along the long side, with a gable at each end.</summary>
    Gabled = 1,

    /// <summary>Slopes on all four sides: two trapezoids along the ridge and a triangle at each end.</summary>
    Hipped = 2,

    /// <summary>Four triangles meeting in one point, for small square buildings.</summary>
    Pyramid = 3,
}
