using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Items;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// Sets what it is bound to alight. <see cref="Ignite"/> is the one rule every fire source applies (fire areas,
/// fire swords, the charging bomb's burst, lightning): a limb catches fire, a burnable object starts its burn and
/// wears pooled flames, anything else is left alone. The sources that touch a bomb also apply
/// <see cref="SetOffBomb"/> after it.
/// </summary>
public sealed class ImpactFire : Behaviour
{
    /// <summary>How far from a self-propelled object's origin, along its forward, its two flames sit.</summary>
    public const float SelfPropelledFlameOffset = 1.1f;

    /// <summary>
    /// The ignition rule. Components are looked up on <paramref name="target"/> itself only: a limb burns through
    /// its own fire and nothing else happens to it; an object whose <see cref="ActionManager"/> names a burnable
    /// renderer starts its burn and gets a flame at its origin, or two (ahead and behind along
    /// <see cref="DriveForward"/>) when it drives itself.
    /// </summary>
    public static void Ignite(SceneObject? target)
    {
        if (!target.IsAlive())
        {
            return;
        }

        if (target!.GetComponent<RagdollBodyPart>() is { } part)
        {
            part.HandleFireBodyPart();
            return;
        }

        if (target.GetComponent<ActionManager>() is not { } manager || !manager.materialChange.IsAlive())
        {
            return;
        }

        // An object burns once: a second fire, during the burn or after it, adds no burn and no flames.
        if (manager.isBurnt)
        {
            return;
        }

        manager.HandleFireObject();
        if (ManagerEffects.instance is not { } effects)
        {
            return;
        }

        if (IsSelfPropelled(target))
        {
            // The world direction is used as it is, as a position under the object's own transform.
            Vector3 ahead = DriveForward(target) * SelfPropelledFlameOffset;
            effects.SetFireActionManagerObject(manager, ahead);
            effects.SetFireActionManagerObject(manager, -ahead);
        }
        else
        {
            effects.SetFireActionManagerObject(manager);
        }
    }

    /// <summary>
    /// The fire-sensitive bomb: a bomb that carries an <see cref="InfluentByDamage"/> and an <see cref="AttackAction"/>,
    /// all on <paramref name="target"/> itself, has that action's <see cref="ActivatingAction.onActiveAction"/> raised,
    /// without its state being toggled. Whatever <see cref="Ignite"/> did to it does not matter.
    /// </summary>
    public static void SetOffBomb(SceneObject? target)
    {
        if (!target.IsAlive() || target!.GetComponent<InfluentByDamage>() is null || target.GetComponent<Bomb>() is null)
        {
            return;
        }

        target.GetComponent<AttackAction>()?.onActiveAction.Invoke();
    }

    /// <summary><see cref="Ignite"/>, then <see cref="SetOffBomb"/>: what a fire that touches things does.</summary>
    public static void IgniteAndSetOff(SceneObject? target)
    {
        Ignite(target);
        SetOffBomb(target);
    }

    /// <summary>
    /// The object a fire that touched <paramref name="collider"/> reaches: the one carrying the body the collider
    /// moves with (a prop's box sits on a child of the body), or the collider's own object when it has no body.
    /// </summary>
    public static SceneObject? TargetOf(Collider? collider)
    {
        if (collider is null || collider.IsDestroyed)
        {
            return null;
        }

        Rigidbody? body = collider.attachedRigidbody;
        return body is { IsDestroyed: false } ? body.sceneObject : collider.sceneObject;
    }

    /// <summary>Whether <paramref name="target"/> drives itself, which changes where its flames go and how its burn ends.</summary>
    public static bool IsSelfPropelled(SceneObject target) => target.GetComponent<MoveTowards>() is not null;

    /// <summary>
    /// The forward of a self-propelled object: the direction its drive pushes it, which a vehicle whose model lies
    /// across its root keeps on a child; the object's own forward when the drive names none.
    /// </summary>
    public static Vector3 DriveForward(SceneObject target) =>
        target.GetComponent<MoveTowards>()?.forward is { } front && front.IsAlive() ? front.forward : target.transform.forward;

    /// <summary>Sets <paramref name="other"/> alight and sets off a fire-sensitive bomb on it; bound in the scene.</summary>
    public void ImpactTarget(SceneObject? other) => IgniteAndSetOff(other);

    /// <summary>Sets the object that <paramref name="other"/> belongs to alight and sets off a bomb on it; bound in the scene.</summary>
    public void ImpactTarget(Collider? other) => IgniteAndSetOff(TargetOf(other));
}
