using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Content;

/// <summary>
/// The drive of the self-propelled templates: a <see cref="MoveTowards"/> that their activate action switches, and
/// a turn-about action. A new vehicle faces −x, the turn-about action's side 0.
/// </summary>
internal static class VehicleMotion
{
    /// <summary>The vehicles among the props, by template name.</summary>
    public static readonly IReadOnlyDictionary<string, Drive> Drives = new Dictionary<string, Drive>(StringComparer.Ordinal)
    {
        ["Car"] = new(2400f, 4f, ModelFacesPlusX: false),
        ["Tank"] = new(6000f, 2.5f, ModelFacesPlusX: true),
    };

    /// <summary>Gives the template <paramref name="root"/> its drive when <paramref name="kind"/> is a vehicle; other props are left alone.</summary>
    public static void AddTo(SceneObject root, Rigidbody body, string kind)
    {
        if (!Drives.TryGetValue(kind, out Drive? drive))
        {
            return;
        }

        if (drive.ModelFacesPlusX)
        {
            TurnChildrenAbout(root);
        }

        Add(root, body, Front(root), drive.Force, drive.MaxSpeed);
    }

    /// <summary>
    /// Gives <paramref name="root"/> (which carries the body <paramref name="rb"/> and receives its contacts) a drive
    /// along <paramref name="front"/>'s forward, an <see cref="ActiveAction"/> whose state switches it, and a
    /// <see cref="FlipAction"/> that turns the vehicle about its up axis.
    /// </summary>
    private static MoveTowards Add(SceneObject root, Rigidbody rb, Transform front, float force, float maxSpeed)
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

    /// <summary>A child of <paramref name="root"/> whose forward points along −x.</summary>
    private static Transform Front(SceneObject root)
    {
        var front = new SceneObject("Front", root.transform);
        front.transform.localRotation = MathEx.Euler(0f, -90f, 0f);
        return front.transform;
    }

    /// <summary>Turns everything below <paramref name="root"/> half a revolution about the root's up axis, for a model drawn facing +x.</summary>
    private static void TurnChildrenAbout(SceneObject root)
    {
        Quaternion half = MathEx.Euler(0f, 180f, 0f);
        for (int i = 0; i < root.transform.childCount; i++)
        {
            Transform child = root.transform.GetChild(i);
            child.localPosition = Vector3.Transform(child.localPosition, half);
            child.localRotation = half * child.localRotation;
        }
    }

    /// <summary>How a vehicle drives.</summary>
    /// <param name="Force">Push along its front, per physics step.</param>
    /// <param name="MaxSpeed">Limit on its speed along x.</param>
    /// <param name="ModelFacesPlusX">Whether its model is drawn facing +x, so the template turns it about.</param>
    internal sealed record Drive(float Force, float MaxSpeed, bool ModelFacesPlusX);
}
