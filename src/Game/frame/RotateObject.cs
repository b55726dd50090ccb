using System.Numerics;
using Engine.Core;

namespace Game.Frame;

/// <summary>Turns an object by a fixed amount every frame, about its own axes.</summary>
public sealed class RotateObject : Behaviour
{
    /// <summary>The object to turn.</summary>
    public SceneObject? rotateObj;

    /// <summary>Degrees per frame about x, y and z; the same every frame, whatever the frame time.</summary>
    public Vector3 mySpeed;

    private bool warnedMissing;

    /// <summary>Turns the object by <see cref="mySpeed"/>.</summary>
    protected override void Update()
    {
        if (!rotateObj.IsAlive())
        {
            if (!warnedMissing)
            {
                warnedMissing = true;
                Log.Warning("RotateObject on '" + name + "' has no object to rotate.", this);
            }

            return;
        }

        rotateObj!.transform.Rotate(mySpeed, Space.Self);
    }
}
