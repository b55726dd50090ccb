using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Colliders on an object and its descendants form one compound on the
/// nearest <see cref="Rigidbody"/> above them (or on the object itself), placed at their pose relative to that
/// body, scale included; colliders with no body above them are static. A disabled collider, or one on a hidden
/// object, leaves the simulation and comes back when enabled or shown again.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool enabledValue = true;

    [SerializeField]
    private bool isTriggerValue;

    [SerializeField]
    private PhysicMaterial? materialValue;

    // Simulation state (never copied by Instantiate).
    internal PhysicsModule? module;
    internal PhysicsBody? body;
    internal PhysicsBody? ownStaticBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal Matrix4x4 builtRelativePose;
    internal ulong seenVersion;
    internal bool queued;
    internal bool registered;

    // Position in the module's collider list (constant-time removal).
    internal int listSlot = -1;
    internal List<Collider>? ignores;
    internal bool warnedBadGeometry;
    internal int receiverStamp = -1;
    internal Component? receiverLast;
    internal Component? receiverBodyLast;
    internal PhysicsCallbackMask receiverMask;

    /// <summary>Whether the collider takes part in the simulation.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue != value)
            {
                enabledValue = value;
                Changed(false);
            }
        }
    }

    /// <summary>A trigger reports overlaps (trigger calls) instead of colliding.</summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue != value)
            {
                isTriggerValue = value;
                Changed(true);
            }
        }
    }

    /// <summary>The surface material (null: friction 0.6, no bounce).</summary>
    public PhysicMaterial? material
    {
        get => materialValue;
        set
        {
            if (registered && !IsDestroyed)
            {
                module?.MaterialChanged(materialValue, value);
            }

            materialValue = value;
            Changed(true);
        }
    }

    /// <summary>
    /// Layers this collider never touches nor reports in its trigger calls, whatever the layer matrix says (a mask;
    /// 0, the default, leaves all to the matrix). Read by the step's workers, so it is set before the collider
    /// meets anything.
    /// </summary>
    public int excludeLayers;

    /// <summary>The shared surface material (the same as <see cref="material"/>: materials are shared assets).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (body is not null && !IsDestroyed)
            {
                return body.Rigidbody;
            }

            return IsDestroyed || !HasOwner ? null : sceneObject.GetComponentInParent<Rigidbody>(true);
        }
    }

    /// <summary>The world-space box around the collider, from its current transform.</summary>
    public Bounds bounds
    {
        get
        {
            if (IsDestroyed || !HasOwner)
            {
                return default;
            }

            return WorldBounds(transform.localToWorldMatrix);
        }
    }

    /// <summary>True when the collider is in the simulation now (enabled, shown and with usable geometry).</summary>
    internal bool IsSimulated => enabledValue && !IsDestroyed && HasOwner && liveAttached && sceneObject.activeInHierarchy && HasGeometry;

    /// <summary>Whether the collider has something to collide with (a mesh collider may have no mesh).</summary>
    internal virtual bool HasGeometry => true;

    /// <summary>Adds the collider's pieces, given its local-to-body matrix (row vectors).</summary>
    internal abstract void BuildPieces(in Matrix4x4 toBody, bool dynamicBody, List<ShapePiece> into);

    /// <summary>The collider's geometry box in its own local space.</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>The world box for a given local-to-world matrix.</summary>
    internal virtual Bounds WorldBounds(in Matrix4x4 localToWorld)
    {
        Bounds local = LocalBounds;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 e = local.extents;
        for (int i = 0; i < 8; i++)
        {
            Vector3 corner = local.center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            Vector3 w = Vector3.Transform(corner, localToWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Tells the simulation that the geometry or a setting changed.</summary>
    private protected void Changed(bool geometry)
    {
        if (registered && !IsDestroyed)
        {
            module?.ColliderChanged(this, geometry);
        }
    }

    /// <summary>Logs one warning per collider about a setting that cannot be used as given.</summary>
    private protected void WarnOnce(string message)
    {
        if (!warnedBadGeometry)
        {
            warnedBadGeometry = true;
            Log.Warning(GetType().Name + " on '" + ObjectName + "': " + message, this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnAttachedLive()
    {
        module = PhysicsModule.Current;
        module.RegisterCollider(this);
    }

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => Changed(false);

    /// <inheritdoc/>
    protected internal override void OnHierarchyChanged() => Changed(false);

    /// <inheritdoc/>
    protected internal override void OnDetachedLive() => module?.UnregisterCollider(this);
}
