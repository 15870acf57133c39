namespace Quillrun.Engine.Animation;

/// <summary>A named parameter of an <see cref="AnimatorController"/>, with the value each animator starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, double DefaultValue, int Index);
