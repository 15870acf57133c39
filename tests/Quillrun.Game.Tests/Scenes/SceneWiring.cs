using System.Reflection;
using Quillrun.Engine.Core;

namespace Quillrun.Game.Tests.Scenes;

/// <summary>
/// Finds the wired fields a scene left empty: every public field of a game component whose type says it
/// is never null (the <c>= null!</c> fields the scene builders fill), read on every object of the scene,
/// active or not.
/// </summary>
public static class SceneWiring
{
    /// <summary>
    /// Fields of panels the map does not build yet; each is named as <c>Type.Field</c> and leaves this
    /// list when its panel is built.
    /// </summary>
    public static readonly IReadOnlySet<string> NotWiredYet = new HashSet<string>();

    /// <summary>
    /// Fields a component fills itself when it first wakes, not the builders: the catch ball finds its
    /// body and the player's record when the catch view first opens, and the map starts with it hidden.
    /// </summary>
    public static readonly IReadOnlySet<string> FilledOnCreate = new HashSet<string>
    {
        "DropBone.myRigidbody",
        "DropBone.userdata",
    };

    /// <summary>Both lists: what a freshly built map scene may leave empty.</summary>
    public static IReadOnlySet<string> MapSceneExceptions => NotWiredYet.Union(FilledOnCreate).ToHashSet();

    /// <summary>The unset wired fields, as <c>Type.Field on object</c>.</summary>
    public static List<string> Unset(IEnumerable<SceneObject> objects, Assembly game, IReadOnlySet<string> notWiredYet)
    {
        var nullability = new NullabilityInfoContext();
        var unset = new List<string>();
        foreach (var o in objects)
        {
            foreach (var component in o.Components)
            {
                var type = component.GetType();
                if (type.Assembly != game)
                    continue;
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (field.FieldType.IsValueType || notWiredYet.Contains(type.Name + "." + field.Name))
                        continue;
                    if (nullability.Create(field).WriteState != NullabilityState.NotNull)
                        continue;
                    if (field.GetValue(component) is null)
                        unset.Add($"{type.Name}.{field.Name} on {o.Name}");
                }
            }
        }
        return unset;
    }
}
