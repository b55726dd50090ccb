using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Items;

/// <summary>
/// A bomb that leaves a burning patch where it goes off and goes off by itself when it comes into such a patch:
/// the shared part of the gas can and the molotov, which differ only in the patch they ask the effects manager for.
/// The patch is placed before the blast is worked out.
/// </summary>
public abstract class FireAreaBomb : Bomb
{
    /// <summary>Places this kind's fire area at <paramref name="position"/> through <paramref name="effects"/>.</summary>
    protected abstract void PlaceFireArea(ManagerEffects effects, Vector3 position);

    /// <inheritdoc/>
    protected override void SomethingHandle()
    {
        // Without the scene's effects there is no patch to leave, but the bomb still goes off: one line says why
        // nothing burns, instead of the blast failing half-way.
        if (ManagerEffects.instance is not { } effects)
        {
            Log.Warning(GetType().Name + " on '" + sceneObject.name + "': the scene has no effects manager, so it explodes without leaving fire.", this);
            return;
        }

        PlaceFireArea(effects, transform.position);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsAlive() && other.sceneObject.GetComponent<FireArea>() is not null)
        {
            Explore();
        }
    }
}
