using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;

namespace Game.Content;

/// <summary>
/// Lets a player start a fire in the Sandbox until molotovs and gas cans are in the catalogue (the fire sword is): with the
/// pointer on the world, I sets the object under it alight by the rule every fire source uses, and G lays a
/// molotov's fire area at the pointer's point on the world plane, which sinks to the ground and burns for 5 s.
/// </summary>
public sealed class FireAtPointer : Behaviour
{
    /// <summary>The key that sets the object under the pointer alight.</summary>
    public const Key IgniteKey = Key.I;

    /// <summary>The key that lays a fire area at the pointer.</summary>
    public const Key FireAreaKey = Key.G;

    /// <summary>The object that fire under a screen point reaches, or null when the pointer is on nothing.</summary>
    public static SceneObject? TargetAt(System.Numerics.Vector2 screen)
    {
        if (Camera.main is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(screen), out RaycastHit hit))
        {
            return null;
        }

        return ImpactFire.TargetOf(hit.collider);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        System.Numerics.Vector2 pointer = InputModule.Current.PointerPosition;
        if (Keyboard.WasPressed(IgniteKey))
        {
            ImpactFire.IgniteAndSetOff(TargetAt(pointer));
        }

        if (Keyboard.WasPressed(FireAreaKey) && SpawnAtPointer.PlanePoint(pointer) is { } p)
        {
            ManagerEffects.instance?.SetMolotovFireAreaSpawn(p);
        }
    }
}
