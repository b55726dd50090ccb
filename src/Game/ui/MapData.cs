using Engine.Core;
using Engine.UI;
using Game.World;

namespace Game.UI;

/// <summary>
/// One map. Its <see cref="name"/> is its analytics name and its key in the run-long unlock set, shared with the
/// catalogue's item names. Note that <see cref="isActive"/> means free here, the opposite of
/// <see cref="ItemData.isActive"/>.
/// </summary>
[Serializable]
public sealed class MapData
{
    /// <summary>Analytics name and unlock key.</summary>
    public string name = string.Empty;

    /// <summary>True when the map is free; false when one rewarded ad per app run unlocks it.</summary>
    public bool isActive;

    /// <summary>Kept with the authored data; the game does not read it.</summary>
    public int adUnlock;

    /// <summary>The map card's picture.</summary>
    public Sprite? icon;

    /// <summary>The camera rectangle applied when the map loads; null leaves the camera's rectangle as it is.</summary>
    public CameraBoundData? cameraBound;

    /// <summary>The map scenery template; null when it comes from <see cref="prefabPath"/>.</summary>
    public SceneObject? prefab;

    /// <summary>The resource path of the scenery template, used when <see cref="prefab"/> is not set.</summary>
    public string? prefabPath;

    /// <summary>Kept with the authored data; the game does not read it.</summary>
    public int unlockTimeSec;

    [NonSerialized]
    private bool templateReported;

    /// <summary>
    /// The scenery template: <see cref="prefab"/>, else the template registered at <see cref="prefabPath"/>. Null
    /// when there is none; a map that names a template that is not there says so once.
    /// </summary>
    public SceneObject? GetTemplate() =>
        TemplateLookup.Resolve(prefab, prefabPath, ref templateReported, "The map \"" + name + "\"", "no scenery to load");

    /// <inheritdoc/>
    public override string ToString() => name;
}
