using System.Text.Json.Serialization;

namespace Quillrun.Store;

/// <summary>Source-generated JSON for the list fields' key arrays.</summary>
[JsonSerializable(typeof(string[]))]
internal sealed partial class StoreJsonContext : JsonSerializerContext;
