using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.World;

namespace Game.Content;

/// <summary>
/// The desktop key beside the world's taps: the space bar spawns the selected item at the pointer's point on the
/// world plane z = 0 (taps go through the scene's touch controller).
/// </summary>
public sealed class SpawnAtPointer : Behaviour
{
    /// <summary>The key that spawns at the pointer.</summary>
    public const Key SpawnKey = Key.Space;

    /// <summary>The point of the world plane under a screen point, or null when the camera looks past it.</summary>
    public static Vector3? PlanePoint(Vector2 screen)
    {
        if (Camera.main is not { } cam)
        {
            return null;
        }

        Ray ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Z) < 1e-6f)
        {
            return null;
        }

        float t = -ray.origin.Z / ray.direction.Z;
        return t < 0f ? null : ray.origin + (ray.direction * t);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Keyboard.WasPressed(SpawnKey))
        {
            SpawnAt(InputModule.Current.PointerPosition);
        }
    }

    private static void SpawnAt(Vector2 screen)
    {
        if (PlanePoint(screen) is { } p)
        {
            SpawnManager.Instance?.Spawn(p);
        }
    }
}
