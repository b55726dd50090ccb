using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The simulation side of one <see cref="Rigidbody"/> or of one static collider: a Jitter2 body whose origin is
/// the centre of mass, the colliders that make its compound, and the bookkeeping that keeps it and its
/// transform in step.
/// </summary>
internal sealed class PhysicsBody
{
    private static readonly List<ShapePiece> PieceScratch = new();
    private static readonly List<RigidBodyShape> ShapeScratch = new();

    public PhysicsBody(PhysicsModule module, Rigidbody? rigidbody, Collider? staticCollider)
    {
        Module = module;
        Rigidbody = rigidbody;
        StaticCollider = staticCollider;
    }

    public PhysicsModule Module { get; }

    /// <summary>The body component, or null for a static collider's body.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The collider of a static body.</summary>
    public Collider? StaticCollider { get; }

    /// <summary>The simulated body while it is in the world.</summary>
    public RigidBody? J;

    /// <summary>The colliders whose shapes this body carries.</summary>
    public readonly List<Collider> Colliders = new();

    /// <summary>Joints that use this body, as owner or as connected body.</summary>
    public readonly List<Joint> Joints = new();

    /// <summary>Centre of mass in the body frame (the transform's position and rotation, no scale).</summary>
    public Vector3 Com;

    public JSymmetricMatrix UnitInertia = JSymmetricMatrix.Identity;
    public float UnitMass;
    public bool ShapesDirty = true;

    /// <summary>Whether the body waits in the module's list of compounds to rebuild.</summary>
    public bool ShapesQueued;

    /// <summary>Position in the module's list of static bodies (constant-time removal).</summary>
    public int StaticSlot = -1;
    public ulong SeenVersion = ulong.MaxValue;
    public Vector3 BuiltScale = Vector3.One;
    public PhysicsBody? ParentBody;
    public int Depth;
    public bool Written;
    public bool AppliedKinematic;
    public bool KinematicMoving;

    // The pose last written to the transform (small motions below a hair are not written).
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation = Quaternion.Identity;

    // The parent transform's inverse, kept while the parent does not move (writing poses is the hot path).
    public Transform? CachedParent;
    public ulong CachedParentVersion;
    public Matrix4x4 ParentInverse;
    public Quaternion ParentRotationInverse;

    // Poses of the transform origin before and after the last step, for drawing between steps.
    public Vector3 PrevPosition, CurrPosition;
    public Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    public bool HasPoses;

    // Velocities going into the current step (relative velocity of new contacts), and after the last one.
    public Vector3 PreVelocity, PreAngularVelocity;
    public Vector3 PostVelocity, PostAngularVelocity;
    public bool OverSpin;

    // The velocity at the start of the last substep, and whether it changed by a jolt since (see JointWarmStarts).
    public JVector SubstepVelocity;
    public bool HasSubstepVelocity;
    public bool Jolted;

    // Marks the body as moved in the current push-out pass (see PenetrationRecovery).
    public int RecoveryStamp;

    // Whether game code put the body somewhere for this step: it is left where it was put.
    public bool PlacedByCode;
    public bool Fresh;

    // The values kept by freeze flags, corrected when numerical drift moves the body off them.
    public Vector3 FrozenPosition;
    public Quaternion FrozenRotation = Quaternion.Identity;

    public Transform Transform => Rigidbody is not null ? Rigidbody.transform : StaticCollider!.transform;

    public bool IsStatic => Rigidbody is null;

    public bool InWorld => J is not null;

    public bool IsDynamic => J is not null && J.MotionType == MotionType.Dynamic;

    /// <summary>Puts the body into the world at its transform's pose.</summary>
    public void AddToWorld(World world)
    {
        if (J is not null)
        {
            return;
        }

        J = world.CreateRigidBody();
        J.Tag = this;
        J.Damping = (0f, 0f);
        J.Friction = 0.6f;
        J.Restitution = 0f;
        if (Rigidbody is null)
        {
            J.MotionType = MotionType.Static;
        }
        else
        {
            Rigidbody.ApplyAllSettings(this);
        }

        ShapesDirty = true;
        HasPoses = false;
    }

    /// <summary>Takes the body out of the world (its shapes, contacts and constraints go with it).</summary>
    public void RemoveFromWorld(World world)
    {
        if (J is null)
        {
            return;
        }

        Rigidbody?.StoreState(this);
        foreach (Collider c in Colliders)
        {
            Module.ForgetShapes(c);
        }

        world.Remove(J);
        J = null;
        foreach (Joint joint in Joints)
        {
            joint.BodyLeft();
        }
    }

    /// <summary>Builds the compound again from the attached colliders at their current poses.</summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        if (J is null)
        {
            return;
        }

        Transform t = Transform;
        Vector3 pos = t.position;
        Quaternion rot = t.rotation;
        Matrix4x4 frameInv = FrameInverse(pos, rot);
        bool dynamic = Rigidbody is not null;

        foreach (Collider c in Colliders)
        {
            Module.ForgetShapes(c);
        }

        if (J.Shapes.Count > 0)
        {
            J.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        // Measure every piece first: the centre of mass decides where the shapes sit.
        var pieces = PieceScratch;
        pieces.Clear();
        var owners = new List<(Collider Collider, int From, int To)>(Colliders.Count);
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (Collider c in Colliders)
        {
            Matrix4x4 rel = c.transform.localToWorldMatrix * frameInv;
            c.builtRelativePose = rel;
            int from = pieces.Count;
            c.BuildPieces(rel, dynamic, pieces);
            for (int i = from; i < pieces.Count; i++)
            {
                ShapePiece p = pieces[i];
                p.IsTrigger = c.isTrigger;
                if (dynamic)
                {
                    p.Measure(c);
                    if (!p.IsTrigger)
                    {
                        volume += p.Volume;
                        weighted += p.Centroid * p.Volume;
                    }
                }
            }

            owners.Add((c, from, pieces.Count));
        }

        Vector3 oldCom = Com;
        Com = dynamic && volume > 1e-12f ? weighted / volume : Vector3.Zero;

        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        var shapes = ShapeScratch;
        PhysicMaterial? surface = null;
        foreach ((Collider c, int from, int to) in owners)
        {
            shapes.Clear();
            for (int i = from; i < to; i++)
            {
                try
                {
                    pieces[i].CreateShapes(c, Com, shapes);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    Log.Warning("The collider on '" + c.ObjectName + "' could not be built (" + e.Message + ") and is left out.", c);
                }
            }

            foreach (RigidBodyShape s in shapes)
            {
                c.shapes.Add(s);
                Module.RememberShape(s);
                if (dynamic && !c.isTrigger && s is not TriangleShape)
                {
                    s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
                    inertia += si;
                    unitMass += sm;
                }
            }

            if (!c.isTrigger && surface is null)
            {
                surface = c.material;
            }

            if (shapes.Count > 0)
            {
                J.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            }
        }

        pieces.Clear();
        shapes.Clear();
        UnitInertia = unitMass > 1e-12f ? inertia : JSymmetricMatrix.Identity;
        UnitMass = unitMass;
        BuiltScale = t.lossyScale;
        J.Friction = surface?.dynamicFriction ?? 0.6f;
        J.Restitution = surface?.bounciness ?? 0f;
        if (Rigidbody is not null)
        {
            Rigidbody.ApplyMass(this);
        }

        PlaceAt(pos, rot);
        if (Vector3.DistanceSquared(oldCom, Com) > 1e-12f)
        {
            foreach (Joint joint in Joints)
            {
                joint.MarkDirty();
            }
        }
    }

    /// <summary>World to the frame of a body at <paramref name="position"/> and <paramref name="rotation"/> (its scale stays in its shapes).</summary>
    public static Matrix4x4 FrameInverse(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>Moves the simulated body so that its transform origin lies at <paramref name="position"/>.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        if (J is null)
        {
            return;
        }

        rotation = Quaternion.Normalize(rotation);
        J.Position = (position + Vector3.Transform(Com, rotation)).ToJ();
        J.Orientation = rotation.ToJ();
        CurrPosition = PrevPosition = position;
        CurrRotation = PrevRotation = rotation;
        HasPoses = true;
        FrozenPosition = J.Position.ToN();
        FrozenRotation = rotation;
    }

    /// <summary>The transform-origin pose of the simulated body.</summary>
    public void GetPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = J!.Orientation.ToN();
        position = J.Position.ToN() - Vector3.Transform(Com, rotation);
    }

    /// <summary>The world-space centre of mass.</summary>
    public Vector3 WorldCom => J is not null ? J.Position.ToN() : Transform.position + Vector3.Transform(Com, Transform.rotation);
}
