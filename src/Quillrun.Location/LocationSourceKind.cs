namespace Quillrun.Location;

/// <summary>Where fixes come from, as the <c>location</c> setting names it.</summary>
public enum LocationSourceKind
{
    /// <summary>gpsd when it answers quickly, else the walking simulator.</summary>
    Auto = 0,
    Gpsd = 1,
    Walk = 2,
    Replay = 3,

    /// <summary>No location at all: the game shows its demo place.</summary>
    None = 4,
}
