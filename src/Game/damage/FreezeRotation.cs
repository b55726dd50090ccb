using System.Numerics;
using Engine.Core;

namespace Game.Damage;

/// <summary>Holds chosen axes of the object's local rotation at their start values, after each frame's updates.</summary>
public class FreezeRotation : Behaviour
{
    /// <summary>Axes held at their start angles.</summary>
    public bool FreezeX, FreezeY, FreezeZ;

    /// <summary>The local Euler angles at start.</summary>
    private Vector3 localRot;

    /// <inheritdoc/>
    protected override void Start() => localRot = transform.localEulerAngles;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        Vector3 e = transform.localEulerAngles;
        transform.localRotation = MathEx.Euler(FreezeX ? localRot.X : e.X, FreezeY ? localRot.Y : e.Y, FreezeZ ? localRot.Z : e.Z);
    }
}
