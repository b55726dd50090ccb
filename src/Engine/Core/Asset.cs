namespace Engine.Core;

/// <summary>
/// Shared data that objects refer to: meshes, materials, clips, sprites, data records. Copies made by
/// <see cref="EngineObject.Instantiate(SceneObject)"/> share an asset instead of copying it, unless the asset says
/// it may not be shared (see <see cref="CopyForClone"/>).
/// </summary>
public abstract class Asset
{
    /// <summary>A name for logs and look-ups.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>
    /// What an object copy refers to in place of this asset: itself (shared, the default), or a copy of its own
    /// when the asset's data is only lent to the original (it may be taken back and reused).
    /// </summary>
    internal virtual Asset CopyForClone() => this;

    /// <inheritdoc/>
    public override string ToString() => string.IsNullOrEmpty(name) ? GetType().Name : name;
}

/// <summary>A data record authored in content code (a catalogue, a sound table, a settings record).</summary>
public abstract class DataAsset : Asset;
