using Quillrun.Engine.Rendering;

namespace Quillrun.Window.Tests;

/// <summary>
/// The colours the pictures are checked for, as the game's own palettes give them, so a change of look
/// moves the checks with it instead of leaving them on an old colour.
/// </summary>
internal static class Looks
{
    /// <summary>A colour as a screenshot holds it (alpha left out: the picture shows what was drawn over).</summary>
    public static (byte R, byte G, byte B) Of(Color colour) => (colour.R8, colour.G8, colour.B8);
}
