namespace Engine.Vox;

/// <summary>
/// Thrown by <see cref="VoxReader"/> when a VOX file cannot be read as one: a wrong header, a truncated
/// chunk, a size or count out of range, a voxel outside its model or a broken scene graph.
/// The message always names the file.
/// </summary>
public sealed class VoxFormatException : Exception
{
    /// <summary>Creates the error for <paramref name="fileName"/> with the reason <paramref name="detail"/>.</summary>
    public VoxFormatException(string fileName, string detail)
        : base("VOX file '" + fileName + "' is invalid: " + detail)
    {
        FileName = fileName;
        Detail = detail;
    }

    /// <summary>The file (path or caller-given name) that failed.</summary>
    public string FileName { get; }

    /// <summary>What is wrong with it, without the file name.</summary>
    public string Detail { get; }
}
