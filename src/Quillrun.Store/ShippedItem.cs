using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>One item of the shipped data set with its field values in schema order.</summary>
internal sealed record ShippedItem(string Schema, string Key, FieldValue[] Values);
