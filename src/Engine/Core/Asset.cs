namespace Engine.Core;

/// <summary>
/// Shared data that objects refer to: meshes, materials, clips, sprites, data records. Copies made by
/// <see cref="EngineObject.Instantiate(SceneObject)"/> share an asset instead of copying it.
/// </summary>
public abstract class Asset
{
    /// <summary>A name for logs and look-ups.</summary>
    public string name { get; set; } = string.Empty;

    /// <inheritdoc/>
    public override string ToString() => string.IsNullOrEmpty(name) ? GetType().Name : name;
}

/// <summary>A data record authored in content code (a catalogue, a sound table, a settings record).</summary>
public abstract class DataAsset : Asset;
