using System.Numerics;

namespace Engine.Vox;

/// <summary>
/// One placement of a model by the file's scene graph: a path from the root to a shape node, with the
/// combined transform of every transform node on that path.
/// </summary>
/// <param name="ModelIndex">Index into <see cref="SourceFile.Models"/>.</param>
/// <param name="Translation">Combined translation of the model's centre cell.</param>
/// <param name="Rotation">Combined rotation about the model's centre cell.</param>
/// <param name="Name">The name of the shape's own transform node, if it has one.</param>
/// <param name="LayerId">The layer of the shape's own transform node (−1 when none).</param>
public readonly record struct SourceInstance(int ModelIndex, Vector3 Translation, VoxRotation Rotation, string? Name, int LayerId);
