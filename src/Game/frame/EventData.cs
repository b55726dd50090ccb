using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Frame;

/// <summary>
/// The payload of the game's named events. Every field is optional; the events the game sends carry their
/// meaning in their names and leave the payload at its defaults.
/// </summary>
public sealed class EventData
{
    /// <summary>
    /// Makes a payload. The parameters come in their own order, which is not the order of the properties;
    /// a missing string becomes empty and a missing list a new empty one.
    /// </summary>
    public EventData(
        Transform? transform = null,
        SceneObject? gameObject = null,
        int intValue = 0,
        Vector3 vector3Value = default,
        string? stringValue = "",
        Sprite? spriteValue = null,
        Vector3 rotationValue = default,
        bool boolValue = false,
        List<SceneObject>? listGO = null)
    {
        E_Transform = transform;
        E_GameObject = gameObject;
        E_Int = intValue;
        E_Vector3 = vector3Value;
        E_String = stringValue ?? string.Empty;
        E_Sprite = spriteValue;
        E_Vector3Rotation = rotationValue;
        E_Bool = boolValue;
        E_ListGO = listGO ?? new List<SceneObject>();
    }

    /// <summary>A transform the event is about.</summary>
    public Transform? E_Transform { get; set; }

    /// <summary>A scene object the event is about.</summary>
    public SceneObject? E_GameObject { get; set; }

    /// <summary>A whole number.</summary>
    public int E_Int { get; set; }

    /// <summary>A position or direction.</summary>
    public Vector3 E_Vector3 { get; set; }

    /// <summary>A rotation as Euler angles in degrees.</summary>
    public Vector3 E_Vector3Rotation { get; set; }

    /// <summary>A text; empty by default.</summary>
    public string E_String { get; set; }

    /// <summary>An image.</summary>
    public Sprite? E_Sprite { get; set; }

    /// <summary>A flag.</summary>
    public bool E_Bool { get; set; }

    /// <summary>A list of scene objects; never null after construction.</summary>
    public List<SceneObject> E_ListGO { get; set; }
}
