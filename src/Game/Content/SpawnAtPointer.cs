using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.World;

namespace Game.Content;

/// <summary>
/// Lets a player put the selected item into the Sandbox until the world's own touch input does: a tap (click) on
/// the world, not on the catalogue, or the space bar spawns at the pointer's point on the world plane z = 0.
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
    protected override void OnEnable() => InputModule.Current.FingerTap += OnTap;

    /// <inheritdoc/>
    protected override void OnDisable() => InputModule.Current.FingerTap -= OnTap;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Keyboard.WasPressed(SpawnKey))
        {
            SpawnAt(InputModule.Current.PointerPosition);
        }
    }

    private void OnTap(Finger finger, Vector3 world)
    {
        if (!InputModule.Current.PointOverGui(finger.ScreenPosition))
        {
            SpawnManager.Instance?.Spawn(new Vector3(world.X, world.Y, 0f));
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
