using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>One field of one item: what a modification is recorded against.</summary>
internal readonly record struct FieldId(string Schema, string Key, string Field);
