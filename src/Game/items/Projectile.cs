using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Items;

/// <summary>What the two projectiles share: their push, their impact effect and the bounds that end them.</summary>
internal static class Projectile
{
    /// <summary>The tag of the maps' floors, walls and the volumes outside them.</summary>
    public const string BoundsTag = "Bounds";

    /// <summary>Adds <paramref name="speed"/> along the forward of <paramref name="t"/> as a force of one step.</summary>
    public static void Push(Rigidbody? body, Transform t, float speed)
    {
        if (body.IsAlive())
        {
            body!.AddForce(t.forward * speed, ForceMode.Force);
        }
    }

    /// <summary>Copies <paramref name="fx"/> at <paramref name="at"/>, unturned, when there is one.</summary>
    public static void Impact(SceneObject? fx, Vector3 at)
    {
        if (fx.IsAlive())
        {
            SceneObject.Instantiate(fx!, at, Quaternion.Identity);
        }
    }

    /// <summary>
    /// A hit at <paramref name="at"/>: the impact effect, then <paramref name="damage"/> to what was hit (none for a
    /// projectile that deals no damage) and its receivers above it, and the bomb a damage-sensitive marker there
    /// sets off.
    /// </summary>
    public static void Hit(SceneObject? fx, Vector3 at, SceneObject? target, float damage)
    {
        Impact(fx, at);
        if (target is not null)
        {
            DamageTargets.HitAndSetOff(target, damage);
        }
    }

    /// <summary>
    /// Ends <paramref name="projectile"/> with its impact effect when <paramref name="other"/> belongs to the bounds
    /// and it has not ended already (<paramref name="ended"/>, set here); other triggers are passed through.
    /// </summary>
    public static void EndAtBounds(Collider other, ref bool ended, SceneObject? fx, SceneObject projectile)
    {
        if (ended || !IsBounds(other))
        {
            return;
        }

        ended = true;
        Impact(fx, projectile.transform.position);
        SceneObject.Destroy(projectile);
    }

    /// <summary>Whether <paramref name="other"/> belongs to the bounds of the map.</summary>
    public static bool IsBounds(Collider? other) => other.IsAlive() && other!.sceneObject.CompareTag(BoundsTag);
}
