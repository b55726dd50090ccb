using Engine.Core;
using Engine.Input;
using Game.World;

namespace Game.Content;

/// <summary>
/// What makes a template's body one a finger can hold: a selectable and the drag joint, with drives as stiff for
/// the mass the finger carries as the joint's own values are for two kilograms, so a character or a car hangs
/// and swings like a small item does.
/// </summary>
internal static class DragTuning
{
    /// <summary>The mass the drag joint's own spring and damper suit.</summary>
    public const float ReferenceMass = 2f;

    /// <summary>Adds a selectable (unless there is one) and a drag joint for <paramref name="carriedMass"/> kilograms to <paramref name="obj"/>.</summary>
    public static MyLeanDragJoint AddTo(SceneObject obj, float carriedMass)
    {
        if (obj.GetComponent<TouchSelectable>() is null)
        {
            obj.AddComponent<TouchSelectable>();
        }

        MyLeanDragJoint drag = obj.AddComponent<MyLeanDragJoint>();
        float scale = MathF.Max(1f, carriedMass / ReferenceMass);
        drag.force *= scale;
        drag.damping *= scale;
        return drag;
    }
}
