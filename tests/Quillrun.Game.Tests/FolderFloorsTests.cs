/*
 * Checks the layering of the game's folders by reflection on the compiled assembly. GameTypes
 * lists the top-level types, References gathers the game types each one names in its signatures
 * and method bodies, and Folder turns a type into the first namespace part after the game's
 * prefix. The main test compares positions in Floors, where a larger index is a lower floor, and
 * reports references that go up or sideways unless a list exempts them. BodyReferences reads the
 * raw instruction bytes, so its operand sizes must be exact for the scan to stay in step.
 */
using System.Reflection;
using System.Reflection.Emit;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Tests;

/// <summary>
/// The game's folders stand on floors and name only the floors below them (ARCHITECTURE.md draws
/// them). A folder's namespace is its name, so every type the compiled game names, in a signature or
/// inside a method body, tells which folder it comes from.
/// </summary>
public sealed class FolderFloorsTests
{
    /// <summary>Top to bottom; folders on one floor do not name each other.</summary>
    private static readonly string[][] Floors =
    [
        ["Scenes"],
        ["Catching", "Collection", "Shop", "Outdoor", "Trainer"],
        ["Fight"],
        ["World"],
        ["MapHub"],
        ["Services"],
        ["Kit"],
        ["Content"],
        ["GameData"],
    ];

    /// <summary>
    /// References up a floor that the game's design wires in the scene: the hub holds the parts of the
    /// world and the catch view it switches, and a team-slot card holds the collection it sits in.
    /// </summary>
    private static readonly (string From, string To)[] WiredUpwards =
    [
        ("MapHub.UIMapController", "World.PlayerController"),
        ("MapHub.UIMapController", "World.LocationManager"),
        ("MapHub.UIMapController", "World.MapOrbitCamera"),
        ("MapHub.UIMapController", "World.ClonePropsControl"),
        ("MapHub.UIMapController", "Catching.UICatchController"),
        ("MapHub.UIMapController", "Trainer.UIUserInfoPanelController"),
        ("Fight.FightNimbitState", "Collection.UINimbitsController"),
    ];

    /// <summary>Scene types still named from below until they move with the options hand-over.</summary>
    private static readonly string[] NotMovedYet = ["Scenes.GameOptions"];

    /// <summary>
    /// The floor test skips folders it has no floor for, so a new folder would escape it unnoticed
    /// if this test did not demand a place for it.
    /// </summary>
    [Fact]
    public void EveryFolderHasAFloor()
    {
        var placed = Floors.SelectMany(f => f).ToHashSet();
        var unplaced = GameTypes().Select(Folder).Where(f => f is not null && !placed.Contains(f)).Distinct().ToList();
        Assert.True(unplaced.Count == 0, "folders with no floor in this test and ARCHITECTURE.md: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void FoldersNameOnlyTheFloorsBelowThem()
    {
        var floorOf = new Dictionary<string, int>();
        for (var i = 0; i < Floors.Length; i++)
            foreach (var folder in Floors[i])
                floorOf[folder] = i;

        // A set, because many members can repeat one pair, and sorted, so that the failure message
        // has a stable order.
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in GameTypes())
        {
            if (Folder(type) is not { } from || !floorOf.TryGetValue(from, out var fromFloor))
                continue;
            foreach (var used in References(type))
            {
                // Only a larger index is allowed. Fight (2) naming MapHub (4) passes, MapHub (4)
                // naming World (3) goes on to the exemptions, and so does Shop naming Trainer,
                // since both are on 1.
                if (Folder(used) is not { } to || to == from || !floorOf.TryGetValue(to, out var toFloor) || toFloor > fromFloor)
                    continue;
                var pair = (Short(type), Short(used));
                // A wired reference is exempt only as an exact pair, whereas a type in NotMovedYet
                // is exempt whoever names it.
                if (WiredUpwards.Contains(pair) || NotMovedYet.Contains(pair.Item2))
                    continue;
                wrong.Add($"{pair.Item1} -> {pair.Item2}");
            }
        }
        Assert.True(wrong.Count == 0, "references up or across a floor:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void TheScanSeesReferencesInsideMethodBodies()
    {
        // The hub reaches the prop catalogue only inside method bodies: a scan of signatures alone would
        // let any reference there through unseen.
        var used = References(typeof(UIMapController)).Select(Short).ToHashSet();
        Assert.Contains("World.ClonePropsControl", used);
        Assert.Contains("Services.MobileAdsManager", used);
    }

    private static readonly Assembly Game = typeof(UIMapController).Assembly;

    /// <summary>
    /// Nested types are left out here because References walks them under their outer type, which
    /// is then the one reported.
    /// </summary>
    private static IEnumerable<Type> GameTypes() => Game.GetTypes().Where(t => t.DeclaringType is null);

    /// <summary>The folder a game type lives in: the namespace's part after "Quillrun.Game.".</summary>
    private static string? Folder(Type type)
    {
        // The trailing dot matters: a type directly in Quillrun.Game has no folder and gives null,
        // while Quillrun.Game.Fight.Parts would give "Fight".
        const string prefix = "Quillrun.Game.";
        var outer = Outermost(type);
        if (outer.Assembly != Game || outer.Namespace is not { } ns || !ns.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        var rest = ns[prefix.Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// Yields names such as "World.PlayerController", the form used in the exemption lists. A
    /// nested type takes its outermost type's name, so one entry covers its closures as well.
    /// </summary>
    private static string Short(Type type)
    {
        var outer = Outermost(type);
        return Folder(outer) + "." + outer.Name;
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is not null)
            type = type.DeclaringType;
        return type;
    }

    /// <summary>Every game type a type and its nested types (closures, iterators) name.</summary>
    private static HashSet<Type> References(Type root)
    {
        var found = new HashSet<Type>();
        // DeclaredOnly leaves inherited members to the base type, which is scanned on its own if
        // it belongs to the game.
        var flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in WithNested(root))
        {
            Add(found, type.BaseType);
            foreach (var i in type.GetInterfaces())
                Add(found, i);
            foreach (var f in type.GetFields(flags))
                Add(found, f.FieldType);
            foreach (var p in type.GetProperties(flags))
                Add(found, p.PropertyType);
            foreach (var e in type.GetEvents(flags))
                Add(found, e.EventHandlerType);
            // Property and event accessors come with GetMethods, so their bodies are read too;
            // constructors do not and have to be added.
            foreach (MethodBase m in type.GetMethods(flags).Cast<MethodBase>().Concat(type.GetConstructors(flags)))
            {
                if (m is MethodInfo mi)
                    Add(found, mi.ReturnType);
                foreach (var p in m.GetParameters())
                    Add(found, p.ParameterType);
                foreach (var used in BodyReferences(m))
                    Add(found, used);
            }
        }
        return found;
    }

    /// <summary>
    /// Recurses so that types nested at any depth are included, beginning with the type itself.
    /// </summary>
    private static IEnumerable<Type> WithNested(Type type)
    {
        yield return type;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            foreach (var t in WithNested(nested))
                yield return t;
    }

    /// <summary>
    /// Takes a type apart until only game types are left. For List&lt;FightReward[]&gt;, the
    /// argument is an array whose element type FightReward is kept, while List&lt;&gt; is dropped
    /// as belonging to another assembly.
    /// </summary>
    private static void Add(HashSet<Type> found, Type? type)
    {
        if (type is null)
            return;
        // Covers arrays, by-reference parameters and pointers, whose element type is the one that
        // matters.
        if (type.HasElementType)
        {
            Add(found, type.GetElementType());
            return;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var arg in type.GetGenericArguments())
                Add(found, arg);
            // Reduced to the open definition, so differently closed uses of one generic type count
            // as a single entry.
            type = type.GetGenericTypeDefinition();
        }
        if (!type.IsGenericParameter && type.Assembly == Game)
            found.Add(type);
    }

    /// <summary>
    /// Maps each instruction's numeric value to its description, whose OperandType tells
    /// BodyReferences how many bytes follow.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types named by a method body's type, field, method and token operands.</summary>
    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and interface methods without a body have no instructions to read.
        if (il is null)
            yield break;
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE opens a two-byte instruction: the bytes FE 01 become 0xFE01, stored as a
            // negative short just as OpCode.Value holds it.
            if (value == 0xFE)
                value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            // Each case must move past its whole operand, otherwise operand bytes would be read as
            // instructions from there on.
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    // Type is tested first because it is itself a member: a nested type would
                    // otherwise be replaced by its declaring type.
                    if (member is Type t)
                        yield return t;
                    else if (member?.DeclaringType is { } owner)
                        yield return owner;
                    if (member is FieldInfo field)
                        yield return field.FieldType;
                    // Constructors are not MethodInfo, so a constructor call contributes only its
                    // owner.
                    if (member is MethodInfo called)
                    {
                        yield return called.ReturnType;
                        if (called.IsGenericMethod)
                            foreach (var arg in called.GetGenericArguments())
                                yield return arg;
                    }
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then one four-byte target per case, so
                    // three cases take 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                // The remaining operand kinds, such as strings, long branches, 32-bit integers and
                // single floats, take four bytes.
                default:
                    at += 4;
                    break;
            }
        }
    }
}
