using Engine.Core;

namespace Game.Prototypes;

/// <summary>Holds the folders of an early model-conversion experiment; it does nothing by itself.</summary>
public sealed class Generate : Behaviour
{
    /// <summary>Folder the voxel files were read from.</summary>
    public string voxFolderPath = string.Empty;

    /// <summary>Folder the converted meshes were written to.</summary>
    public string saveFolderPath = string.Empty;
}
