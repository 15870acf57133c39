namespace Quillrun.Store;

/// <summary>
/// The shipped data set is malformed. It is part of the game, so this is a build fault rather than a
/// player's problem: the message names the schema, item and field at fault.
/// </summary>
public sealed class ShippedDataException(string message, Exception? inner = null) : Exception(message, inner);
