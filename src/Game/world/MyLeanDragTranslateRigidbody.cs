using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;

namespace Game.World;

/// <summary>
/// Drags a body with the fingers by setting its velocity, without a joint: it is brought to the point under the
/// fingers in the plane z = 0, its constraints set aside while fingers hold it.
/// </summary>
public sealed class MyLeanDragTranslateRigidbody : DragTranslateRigidbody
{
    /// <summary>Whether fingers held it in the last frame.</summary>
    [NonSerialized]
    public bool lastTargetSet;

    /// <summary>The body's constraints before fingers took it.</summary>
    [NonSerialized]
    public RigidbodyConstraints constraints;

    /// <inheritdoc/>
    protected override void Update()
    {
        base.Update();
        if (TargetSet == lastTargetSet)
        {
            return;
        }

        lastTargetSet = TargetSet;
        if (cachedRigidbody.OrNull() is not { } body)
        {
            return;
        }

        if (TargetSet)
        {
            constraints = body.constraints;
            body.constraints = RigidbodyConstraints.None;
        }
        else
        {
            body.constraints = constraints;
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (Camera is not { } cam || !TargetSet || cachedRigidbody.OrNull() is not { } body)
        {
            return;
        }

        float planeDepth = cam.WorldToScreenPoint(Vector3.Zero).Z;
        Vector3 t = cam.ScreenToWorldPoint(new Vector3(TargetScreenPoint, planeDepth));
        body.velocity = VelocityToward(new Vector3(t.X, t.Y, 0f));
    }
}
