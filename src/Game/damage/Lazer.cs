using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Frame;

namespace Game.Damage;

/// <summary>Draws a beam from its object straight ahead to the first thing it meets (an aiming line, a cutting marker).</summary>
public sealed class Lazer : Behaviour
{
    /// <summary>How far the beam reaches when it meets nothing.</summary>
    public const float MissLength = 5000f;

    private readonly OnceWarning missingLine = new();
    private LineRenderer? line;

    /// <inheritdoc/>
    protected override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (line is not null && line.positionCount < 2)
        {
            line.positionCount = 2;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!line.IsAlive())
        {
            missingLine.Write("Lazer on '" + ObjectName + "' has no line renderer to draw its beam.", this);
            return;
        }

        Vector3 origin = transform.position;
        Vector3 forward = transform.forward;
        line!.SetPosition(0, origin);
        line.SetPosition(1, Physics.Raycast(origin, forward, out RaycastHit hit) ? hit.point : origin + (forward * MissLength));
    }
}
