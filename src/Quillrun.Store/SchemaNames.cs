/*
 * Gives code a compile-time constant for a schema name; names are matched ordinally in
 * SchemasByName, so the spelling here, including the lower-case start of nimbitData, must equal
 * the data set's.
 */
namespace Quillrun.Store;

/// <summary>The schema names of the game data set.</summary>
public static class SchemaNames
{
    public const string nimbitData = "nimbitData";
    public const string userNimbit = "userNimbit";
    public const string User = "User";
    public const string Experience = "Experience";
    public const string NimbitPowerUp = "NimbitPowerUp";
    public const string MarkerInfo = "MarkerInfo";
    public const string MarkerInfoList = "MarkerInfoList";
    public const string Timer = "Timer";
    public const string TimerList = "TimerList";
}
