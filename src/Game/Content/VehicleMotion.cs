using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Content;

/// <summary>The drive of a self-propelled template: a <see cref="MoveTowards"/> that its activate action switches, and a turn-about action.</summary>
internal static class VehicleMotion
{
    /// <summary>
    /// Gives <paramref name="root"/> (which carries the body <paramref name="rb"/> and receives its contacts) a drive
    /// along <paramref name="front"/>'s forward, an <see cref="ActiveAction"/> whose state switches it, and a
    /// <see cref="FlipAction"/> that turns the vehicle about its up axis.
    /// </summary>
    public static MoveTowards Add(SceneObject root, Rigidbody rb, Transform front, float force, float maxSpeed)
    {
        MoveTowards drive = root.AddComponent<MoveTowards>();
        drive.rb = rb;
        drive.forward = front;
        drive.force = force;
        drive.maxSpeed = maxSpeed;
        root.AddComponent<ActiveAction>().onStateChanged.AddPersistentListener(drive.Move);
        root.AddComponent<FlipAction>().y = true;
        return drive;
    }

    /// <summary>A child of <paramref name="root"/> whose forward points along −x, the way a new vehicle faces (the turn-about action's side 0).</summary>
    public static Transform Front(SceneObject root)
    {
        var front = new SceneObject("Front", root.transform);
        front.transform.localRotation = MathEx.Euler(0f, -90f, 0f);
        return front.transform;
    }
}
