using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Quillrun.Store.Records;
using Timer = Quillrun.Store.Records.Timer;

namespace Quillrun.Store;

/// <summary>
/// The shape of each record class, read from its accessors: one field per public property the class
/// declares, typed by the property's type. The store checks the shipped schemas against these shapes when
/// it loads, so a record accessor and the data set cannot drift apart unnoticed.
/// </summary>
internal static class RecordCatalog
{
    private static readonly ConcurrentDictionary<Type, SchemaDefinition> Shapes = new();

    /// <summary>The game's record classes, one per schema.</summary>
    public static readonly Type[] GameRecords =
    [
        typeof(nimbitData), typeof(userNimbit), typeof(User), typeof(Experience), typeof(NimbitPowerUp),
        typeof(MarkerInfo), typeof(MarkerInfoList), typeof(Timer), typeof(TimerList),
    ];

    public static SchemaDefinition ShapeOf(Type recordType) => Shapes.GetOrAdd(recordType, Read);

    private static SchemaDefinition Read(Type recordType)
    {
        var fields = new List<FieldDefinition>();
        foreach (var property in recordType.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            var type = property.PropertyType;
            if (type == typeof(int))
                fields.Add(new FieldDefinition(property.Name, FieldType.Int));
            else if (type == typeof(string))
                fields.Add(new FieldDefinition(property.Name, FieldType.Text));
            else if (type == typeof(Vector2))
                fields.Add(new FieldDefinition(property.Name, FieldType.Vector2));
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
                && typeof(Record).IsAssignableFrom(type.GetGenericArguments()[0]))
                fields.Add(new FieldDefinition(property.Name, FieldType.List, type.GetGenericArguments()[0].Name));
            else
                throw new InvalidOperationException($"Record '{recordType.Name}': property '{property.Name}' of type {type.Name} is no field type.");
        }
        return new SchemaDefinition(recordType.Name, fields);
    }
}
