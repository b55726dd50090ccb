using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.UI;

/// <summary>Turns its object to face the same way as the main camera, so a view in the world stays readable.</summary>
public sealed class LookAtCamera : Behaviour
{
    /// <summary>The main camera's transform, cached at the start.</summary>
    public Transform? cameraT;

    /// <summary>Its own transform, cached at the start.</summary>
    public Transform? thisT;

    /// <inheritdoc/>
    protected override void Start()
    {
        cameraT = Camera.main?.transform;
        thisT = transform;
        if (cameraT is null)
        {
            Log.Warning("LookAtCamera on '" + name + "' finds no main camera: it keeps its turn.", this);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (cameraT.IsAlive() && thisT.IsAlive())
        {
            Vector3 forward = cameraT!.forward;
            thisT!.LookAt(thisT.position + forward, cameraT.up);
        }
    }
}
