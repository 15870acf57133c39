/*
 * Turns JSON text into schemas and items held in memory: ReadBuiltIn fetches the text embedded in
 * the assembly, and Parse builds the object from that or other text. Parse works in passes,
 * because a list field may name a schema or an item that stands further down: it reads the
 * schemas, checks the schemas that list fields name, reads the items, then checks the keys inside
 * their lists. Later passes rely on what earlier ones proved. The first fault ends the parse with
 * a ShippedDataException, so an instance exists only once all passes have succeeded. No state is
 * shared between calls.
 */
using System.Numerics;
using System.Text.Json;
using Quillrun.Engine.UserInput;

namespace Quillrun.Store;

/// <summary>
/// The data set the game ships with, read from its JSON text and checked as a whole: a fault in it is
/// reported with the schema, item and field, so a bad edit fails the first test run instead of a player's
/// game.
/// </summary>
internal sealed class ShippedDataSet
{
    /// <summary>The shipped data set built into the store.</summary>
    internal const string ResourceName = "Quillrun.Store.shipped-data.json";

    /// <summary>
    /// Reached only at the end of Parse. ToDictionary throws on a repeated name, which ParseSchema
    /// has ruled out by then.
    /// </summary>
    private ShippedDataSet(IReadOnlyList<SchemaDefinition> schemas, IReadOnlyList<ShippedItem> items)
    {
        Schemas = schemas;
        Items = items;
        SchemasByName = schemas.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<SchemaDefinition> Schemas { get; }

    /// <summary>
    /// Lookup is ordinal, so a name must match in case as well.
    /// </summary>
    public IReadOnlyDictionary<string, SchemaDefinition> SchemasByName { get; }

    /// <summary>Every shipped item, schema by schema, each schema's items in their shipped order.</summary>
    public IReadOnlyList<ShippedItem> Items { get; }

    /// <summary>
    /// Returns the raw text without looking at it; Parse judges the content. A resource that is not
    /// there gives a null stream, reported as a ShippedDataException so that callers such as
    /// SaveWarmUp meet one exception type for both faults.
    /// </summary>
    public static string ReadBuiltIn()
    {
        using var stream = typeof(ShippedDataSet).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new ShippedDataException($"The shipped data set resource '{ResourceName}' is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static ShippedDataSet Parse(string json)
    {
        JsonDocument document;
        try
        {
            // Comments in the text are skipped, but a trailing comma is still a syntax error,
            // since the options leave that setting at its default.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ShippedDataException($"The shipped data set is not valid JSON: {e.Message}", e);
        }

        // The JsonElement values below are views into this document and die with it, so the items
        // must be parsed inside this block. The result keeps only strings and converted values,
        // and so outlives it.
        using (document)
        {
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("schemas", out var schemasElement)
                || schemasElement.ValueKind != JsonValueKind.Array)
                throw new ShippedDataException("The shipped data set needs a \"schemas\" array at its top level.");

            var schemas = new List<SchemaDefinition>();
            // Items wait here until CheckListTargets has passed. A schema without "items" adds no
            // pair and is valid.
            var itemElements = new List<(SchemaDefinition Schema, JsonElement Items)>();
            foreach (var schemaElement in schemasElement.EnumerateArray())
            {
                var schema = ParseSchema(schemaElement, schemas);
                schemas.Add(schema);
                if (schemaElement.TryGetProperty("items", out var items))
                {
                    if (items.ValueKind != JsonValueKind.Array)
                        throw new ShippedDataException($"Schema '{schema.Name}': \"items\" must be an array.");
                    itemElements.Add((schema, items));
                }
            }

            var byName = schemas.ToDictionary(s => s.Name, StringComparer.Ordinal);
            CheckListTargets(schemas, byName);

            // Maps each item key to the schema that used it first, so the message can name both
            // sides: key "A" under schema X and again under Y fails at Y and names X.
            var keys = new Dictionary<string, string>(StringComparer.Ordinal);
            var parsed = new List<ShippedItem>();
            foreach (var (schema, items) in itemElements)
            {
                foreach (var itemElement in items.EnumerateArray())
                {
                    var item = ParseItem(schema, itemElement);
                    // Item keys are unique across the whole set, not just within a schema.
                    if (keys.TryGetValue(item.Key, out var other))
                        throw new ShippedDataException($"Item '{item.Key}' ({schema.Name}): the key is already used by an item of schema '{other}'.");
                    keys[item.Key] = schema.Name;
                    parsed.Add(item);
                }
            }

            // Built only after the last item is parsed, so a list may name an item that comes
            // later. A schema with no items gets no entry here, which CheckListEntries has to
            // allow for.
            var keysBySchema = parsed.GroupBy(i => i.Schema)
                .ToDictionary(g => g.Key, g => g.Select(i => i.Key).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);
            foreach (var item in parsed)
                CheckListEntries(item, byName[item.Schema], keysBySchema);

            return new ShippedDataSet(schemas, parsed);
        }
    }

    /// <summary>
    /// The order of "fields" fixes each field's index, and an item's values are stored by that
    /// index. The array is required but may be empty.
    /// </summary>
    private static SchemaDefinition ParseSchema(JsonElement element, List<SchemaDefinition> earlier)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new ShippedDataException("Every entry of \"schemas\" must be an object.");
        var name = RequireText(element, "name", "A schema");
        if (name.Length == 0)
            throw new ShippedDataException("A schema has an empty name.");
        if (earlier.Any(s => s.Name == name))
            throw new ShippedDataException($"Schema '{name}' is declared twice.");
        if (!element.TryGetProperty("fields", out var fieldsElement) || fieldsElement.ValueKind != JsonValueKind.Array)
            throw new ShippedDataException($"Schema '{name}' needs a \"fields\" array.");

        var fields = new List<FieldDefinition>();
        foreach (var fieldElement in fieldsElement.EnumerateArray())
        {
            if (fieldElement.ValueKind != JsonValueKind.Object)
                throw new ShippedDataException($"Schema '{name}': every field must be an object.");
            var key = RequireText(fieldElement, "key", $"A field of schema '{name}'");
            if (key.Length == 0)
                throw new ShippedDataException($"Schema '{name}' has a field with an empty key.");
            if (fields.Any(f => f.Key == key))
                throw new ShippedDataException($"Schema '{name}': field '{key}' is declared twice.");
            var typeName = RequireText(fieldElement, "type", $"Field '{key}' of schema '{name}'");
            // Type names match exactly; "Int" is refused just like an unknown word.
            var type = typeName switch
            {
                "int" => FieldType.Int,
                "text" => FieldType.Text,
                "vector2" => FieldType.Vector2,
                "list" => FieldType.List,
                _ => throw new ShippedDataException($"Schema '{name}': field '{key}' has the unknown type '{typeName}'."),
            };
            // Only list fields must say what they hold. Whether that schema exists is left to
            // CheckListTargets, as it may be declared further down.
            string? of = null;
            if (type == FieldType.List)
                of = RequireText(fieldElement, "of", $"List field '{key}' of schema '{name}'");
            fields.Add(new FieldDefinition(key, type, of));
        }
        return new SchemaDefinition(name, fields);
    }

    /// <summary>
    /// Keeps lists one level deep. A schema whose list names itself is refused too, because the
    /// target then has a list field.
    /// </summary>
    private static void CheckListTargets(List<SchemaDefinition> schemas, Dictionary<string, SchemaDefinition> byName)
    {
        foreach (var schema in schemas)
        {
            foreach (var field in schema.Fields.Where(f => f.Type == FieldType.List))
            {
                if (!byName.TryGetValue(field.ElementSchema!, out var target))
                    throw new ShippedDataException($"Schema '{schema.Name}': list field '{field.Key}' names the unknown schema '{field.ElementSchema}'.");
                // Entries are built when their list is loaded; lists of lists would build without end.
                if (target.Fields.Any(f => f.Type == FieldType.List))
                    throw new ShippedDataException($"Schema '{schema.Name}': list field '{field.Key}' lists schema '{target.Name}', which has list fields itself.");
            }
        }
    }

    /// <summary>
    /// Starts from a fresh array of defaults and overwrites what "values" names. With fields a and
    /// b, {"a": 5} sets index 0 and leaves b at its default. If a property is repeated, the last
    /// one wins.
    /// </summary>
    private static ShippedItem ParseItem(SchemaDefinition schema, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new ShippedDataException($"Schema '{schema.Name}': every item must be an object.");
        var key = RequireText(element, "key", $"An item of schema '{schema.Name}'");
        var values = schema.DefaultValues();
        if (element.TryGetProperty("values", out var valuesElement))
        {
            if (valuesElement.ValueKind != JsonValueKind.Object)
                throw new ShippedDataException($"Item '{key}' ({schema.Name}): \"values\" must be an object.");
            foreach (var property in valuesElement.EnumerateObject())
            {
                var index = schema.IndexOf(property.Name);
                if (index < 0)
                    throw new ShippedDataException($"Item '{key}' ({schema.Name}): schema '{schema.Name}' has no field '{property.Name}'.");
                values[index] = ParseValue(schema.Fields[index], property.Value)
                    ?? throw new ShippedDataException($"Item '{key}' ({schema.Name}): field '{property.Name}' must be {Describe(schema.Fields[index])}, not {property.Value.GetRawText()}.");
            }
        }
        return new ShippedItem(schema.Name, key, values);
    }

    /// <summary>
    /// Null means the JSON does not fit the field's type; ParseItem turns it into a message with
    /// the item and field.
    /// </summary>
    private static FieldValue? ParseValue(FieldDefinition field, JsonElement value)
    {
        switch (field.Type)
        {
            case FieldType.Int:
                // TryGetInt32 throws on a non-number, hence the kind test before it. It returns
                // false for 1.5 or 2147483648, so neither is rounded or wrapped.
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? FieldValue.Of(i) : null;
            case FieldType.Text:
                return value.ValueKind == JsonValueKind.String ? FieldValue.Of(value.GetString()!) : null;
            case FieldType.Vector2:
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2)
                    return null;
                var x = value[0];
                var y = value[1];
                if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number)
                    return null;
                var v = new Vector2(x.GetSingle(), y.GetSingle());
                // A number beyond float's range, such as 1e39, arrives as infinity and is refused
                // here.
                return float.IsFinite(v.X) && float.IsFinite(v.Y) ? FieldValue.Of(v) : null;
            default:
                if (value.ValueKind != JsonValueKind.Array)
                    return null;
                // Only the form is checked here; whether the keys exist must wait for
                // CheckListEntries. An empty array gives an empty list.
                var keys = new string[value.GetArrayLength()];
                var n = 0;
                foreach (var entry in value.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.String)
                        return null;
                    keys[n++] = entry.GetString()!;
                }
                return FieldValue.Of(keys);
        }
    }

    /// <summary>
    /// Relies on item.Values running parallel to schema.Fields, which ParseItem ensures.
    /// </summary>
    private static void CheckListEntries(ShippedItem item, SchemaDefinition schema, Dictionary<string, HashSet<string>> keysBySchema)
    {
        for (var i = 0; i < schema.Fields.Count; i++)
        {
            var field = schema.Fields[i];
            if (field.Type != FieldType.List)
                continue;
            // A null set means the target schema has no items: an empty list still passes, while
            // any entry fails.
            keysBySchema.TryGetValue(field.ElementSchema!, out var known);
            foreach (var entry in item.Values[i].Keys)
            {
                if (known is null || !known.Contains(entry))
                    throw new ShippedDataException($"Item '{item.Key}' ({item.Schema}): list field '{field.Key}' holds '{entry}', which is no item of schema '{field.ElementSchema}'.");
            }
        }
    }

    /// <summary>
    /// The element must already be known to be an object. Empty text passes, so ParseSchema tests
    /// for it separately. The owner opens the message, as in: A schema needs a text "name".
    /// </summary>
    private static string RequireText(JsonElement element, string property, string owner)
    {
        if (!element.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String)
            throw new ShippedDataException($"{owner} needs a text \"{property}\".");
        return value.GetString()!;
    }

    /// <summary>
    /// Words what ParseValue accepts for each type, so the two must change together.
    /// </summary>
    private static string Describe(FieldDefinition field) => field.Type switch
    {
        FieldType.Int => "a 32-bit integer",
        FieldType.Text => "a text",
        FieldType.Vector2 => "an array of two finite numbers",
        _ => $"an array of item keys of schema '{field.ElementSchema}'",
    };
}
