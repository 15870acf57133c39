using System.Globalization;

namespace Quillrun.Game.GameData;

/// <summary>Whole numbers as the game shows and names them: digits only, the same in every culture.</summary>
public static class NumberText
{
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
