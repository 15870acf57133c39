using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>An item of one schema. Run-time keys (place ids) are only unique within their schema.</summary>
internal readonly record struct ItemId(string Schema, string Key);
