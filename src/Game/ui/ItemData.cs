using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// One catalogue entry (or one weather). Its <see cref="name"/> is the cell's label, the toast on selection, the
/// analytics button name and the key of the run-long unlock set, shared with the map names.
/// </summary>
[Serializable]
public sealed class ItemData
{
    /// <summary>Label, analytics name and unlock key.</summary>
    public string name = string.Empty;

    /// <summary>The cell's picture.</summary>
    public Sprite? icon;

    /// <summary>The template to spawn (for a weather: the weather effect); null when it comes from <see cref="prefabPath"/>.</summary>
    public SceneObject? prefab;

    /// <summary>The resource path of the template, used when <see cref="prefab"/> is not set.</summary>
    public string? prefabPath;

    /// <summary>Set only on the stand-in records of ad slots.</summary>
    public UIItemSubCategorySO? subCategory;

    /// <summary>True when the item is locked: it can be selected only after one rewarded ad per app run.</summary>
    public bool isActive;

    [NonSerialized]
    private bool templateReported;

    /// <summary>
    /// The template to spawn: <see cref="prefab"/>, else the template registered at <see cref="prefabPath"/>.
    /// Null when there is none; an entry that names a template that is not there says so once ("nothing to
    /// spawn"), an entry that names none (a clear-weather entry) stays quiet.
    /// </summary>
    public SceneObject? GetTemplate() =>
        TemplateLookup.Resolve(prefab, prefabPath, ref templateReported, "The catalogue item \"" + name + "\"", "nothing to spawn");

    /// <inheritdoc/>
    public override string ToString() => name;
}
