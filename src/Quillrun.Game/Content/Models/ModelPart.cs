using System.Numerics;

namespace Quillrun.Game.Content.Models;

/// <summary>
/// Where one primitive landed inside a merged model: its vertex and index ranges, its centre after
/// transformation, and whether the primitive is convex (so every face must look away from the centre).
/// </summary>
public readonly record struct ModelPart(string Kind, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, Vector3 Center, bool Convex);
