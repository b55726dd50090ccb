/*
 * Owns the physics world and the state shared by the whole module: the registered components, the
 * dirty lists, the shape lookup and the pending events. FixedStep drives everything in a fixed
 * order, from syncing the scene through stepping the world to delivering events. While the world
 * steps, it calls back into the filters and the two substep handlers, which prepare surfaces and
 * add up contact data and joint impulses. What happened is turned into events only after the step,
 * and behaviours are called last, when poses are written and the world is at rest. The shutDown
 * and inStep flags keep entry points from touching a disposed or stepping world.
 */
using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// The physics part of the frame. It owns the Jitter2 world of the current runtime (a runtime reset drops it)
/// and, in each fixed step: applies structural changes (bodies, colliders and joints added, removed, shown,
/// hidden), pushes transforms moved by game code and pending forces into the bodies, steps the world, writes
/// the new poses to the transforms, and then delivers contact, trigger and joint-break calls on the main
/// thread. Before drawing it smooths interpolated bodies between the last two steps.
/// </summary>
public sealed partial class PhysicsModule : EngineModule
{
    /// <summary>
    /// Reused copy of an object's components, filled and emptied by CallBehaviours.
    /// </summary>
    private readonly List<Component> callScratch = new();
    private readonly World world;
    /// <summary>
    /// The lambda gives the list a slot field inside the item. A joint has two such fields because
    /// it can be in joints and breakables at once.
    /// </summary>
    private readonly SlotList<Rigidbody> bodies = new(static rb => ref rb.listSlot);
    /// <summary>
    /// Bodies in the world, parents before children. It is valid only while orderDirty is false.
    /// </summary>
    private readonly List<PhysicsBody> order = new();
    private readonly SlotList<PhysicsBody> staticBodies = new(static pb => ref pb.StaticSlot);
    private readonly SlotList<Collider> colliders = new(static c => ref c.listSlot);
    private readonly List<Collider> triggers = new();
    private readonly SlotList<Joint> joints = new(static j => ref j.listSlot);
    private readonly SlotList<Joint> breakables = new(static j => ref j.breakSlot);
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Joint> dirtyJoints = new();
    private readonly List<PhysicsBody> shapeDirty = new();
    /// <summary>
    /// Maps a shape id to its collider. ForgetShapes must remove the ids when shapes go, or lookups
    /// would return stale colliders.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    /// <summary>
    /// Filled by the trigger scan, the contact scan and CheckBreaks in that order, which is also
    /// the order of delivery.
    /// </summary>
    private readonly List<PhysicsEvent> events = new();
    private readonly ContactTracker contacts;
    private readonly ContactSurfaces surfaces = new();
    private readonly PenetrationRecovery recovery = new();
    private readonly TriggerTracker triggerTracker;
    private bool orderDirty;
    /// <summary>
    /// Number of registered colliders that have a material, kept up to date by MaterialChanged.
    /// </summary>
    private int materialUsers;
    private bool triggersDirty;
    /// <summary>
    /// True while the world steps, so a query made from a step callback does not change the
    /// structure under the solver.
    /// </summary>
    private bool inStep;
    private bool shutDown;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int substepCount = 4;
    private int solverIterations = 6;
    private int relaxationIterations = 4;

    /// <summary>Makes the module with an empty world.</summary>
    public PhysicsModule()
    {
        world = new World
        {
            Gravity = gravity.ToJ(),
            SubstepCount = substepCount,
            SolverIterations = (solverIterations, relaxationIterations),
        };
        world.BroadPhaseFilter = new CollisionFilter(this);
        // The world's existing filter is read before the property is replaced, so the new filter
        // wraps it.
        world.NarrowPhaseFilter = new SurfaceFilter(this, surfaces, world.NarrowPhaseFilter);
        contacts = new ContactTracker(this);
        triggerTracker = new TriggerTracker(this);
        // Both handlers run inside World.Step, once per substep.
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
    }

    /// <summary>The module of the current runtime (made on first use).</summary>
    public static PhysicsModule Current => EngineRuntime.Current.GetOrAddModule(static () => new PhysicsModule());

    /// <summary>Whether the world steps on worker threads.</summary>
    public bool MultiThread { get; set; } = true;

    /// <summary>Gravity in world space.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            // A NaN or infinite value would spread into the velocities of the bodies, so the last
            // good gravity is kept.
            if (!JitterConvert.IsFinite(value))
            {
                Log.Warning("Physics gravity " + value + " is not finite and is ignored.");
                return;
            }

            gravity = value;
            world.Gravity = value.ToJ();
        }
    }

    /// <summary>Substeps per fixed step (4 by default; more makes stiff joints steadier).</summary>
    public int SubstepCount
    {
        get => substepCount;
        set
        {
            // Out of range values are clamped, not refused: 0 becomes 1 and 50 becomes 32.
            substepCount = Math.Clamp(value, 1, 32);
            world.SubstepCount = substepCount;
        }
    }

    /// <summary>Solver iterations per substep.</summary>
    public int SolverIterations
    {
        get => solverIterations;
        set
        {
            solverIterations = Math.Clamp(value, 1, 100);
            // The world takes both iteration counts as a pair, so the relaxation count is passed
            // along unchanged.
            world.SolverIterations = (solverIterations, relaxationIterations);
        }
    }

    /// <summary>Velocity relaxation iterations per substep.</summary>
    public int RelaxationIterations
    {
        get => relaxationIterations;
        set
        {
            // Zero is allowed here, unlike for the solver iterations, and turns relaxation off.
            relaxationIterations = Math.Clamp(value, 0, 100);
            world.SolverIterations = (solverIterations, relaxationIterations);
        }
    }

    /// <summary>Whether the debug shapes are wanted (the renderer reads it).</summary>
    public bool DebugDraw { get; set; }

    /// <summary>Whether queries see triggers when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether queries first take in transforms moved since the last step.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Number of bodies in the world (bodies and static colliders).</summary>
    public int BodyCount => world.RigidBodies.Count - 1;

    /// <summary>The fixed step the joint drives were tuned for.</summary>
    internal float FixedStepForDrives => Time.fixedDeltaTime;

    internal World World => world;

    internal bool IsShutDown => shutDown;

    internal ContactTracker Contacts => contacts;

    internal SlotList<Collider> AllColliders => colliders;

    /// <inheritdoc/>
    public override void FixedStep(float fixedDeltaTime)
    {
        if (shutDown)
        {
            return;
        }

        // New bodies must be in the world before transforms are pushed, and joints are built last
        // from the resulting poses. The forces go in after that.
        SyncStructure();
        PushTransforms();
        SyncJoints();
        ApplyInputs(fixedDeltaTime);
        foreach (Joint j in joints)
        {
            // Only joints built for another step length need their drives worked out again.
            if (j.IsBuilt && j.builtDt != fixedDeltaTime && j is ConfigurableJoint cj)
            {
                cj.UpdateDrives(fixedDeltaTime);
            }
        }

        contacts.BeginStep();
        // The sums must start at zero, because OnPostSubStep adds to them in each substep and
        // CheckBreaks reads the totals.
        foreach (Joint j in breakables)
        {
            j.stepLinear = default;
            j.stepAngular = default;
            j.stepLinearScalar = 0f;
            j.stepAngularScalar = 0f;
        }

        inStep = true;
        try
        {
            world.Step(fixedDeltaTime, MultiThread);
        }
        finally
        {
            // Reset even when the step throws; otherwise SyncTransforms would do nothing from then
            // on.
            inStep = false;
            surfaces.Clear();
        }

        foreach (Rigidbody rb in bodies)
        {
            if (rb.physicsBody is { } placed)
            {
                // The mark set by CheckMoved lasts for one step only.
                placed.PlacedByCode = false;
            }
        }

        // Poses are written before events are delivered, so callbacks see the transforms as they
        // are after the step.
        WriteBack();
        events.Clear();
        triggerTracker.Scan(world, TriggerList(), events);
        contacts.Scan(world, events);
        CheckBreaks(fixedDeltaTime);
        Deliver();
    }

    /// <inheritdoc/>
    public override void LateUpdate()
    {
        if (!shutDown)
        {
            Interpolate();
        }
    }

    /// <inheritdoc/>
    public override void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        // Set first, so that registrations and changes arriving from here on return early. The
        // world is disposed last, after the trackers were cleared.
        shutDown = true;
        contacts.Clear();
        triggerTracker.Clear();
        surfaces.Clear();
        world.Dispose();
    }

    /// <summary>Takes in structural changes and moved transforms now (queries do this by themselves).</summary>
    public void SyncTransforms()
    {
        // Does nothing during a step, when bodies and joints must not be changed, or after
        // shutdown.
        if (!shutDown && !inStep)
        {
            SyncStructure();
            PushTransforms();
            SyncJoints();
        }
    }

    internal void RememberShape(RigidBodyShape shape)
    {
        // Shapes that do not carry a collider are left out, so TryGetCollider returns false for
        // them.
        if (shape is IColliderShape cs)
        {
            shapeOwners[shape.ShapeId] = cs.Collider;
        }
    }

    internal void ForgetShapes(Collider c)
    {
        // The ids come from c.shapes, so the lookup has to be cleaned before that list is emptied.
        foreach (RigidBodyShape s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
        }

        c.shapes.Clear();
    }

    internal bool TryGetCollider(ulong shapeId, out Collider collider) => shapeOwners.TryGetValue(shapeId, out collider!);

    /// <summary>
    /// Refills the cached list only when it is marked dirty, and returns the list itself, so
    /// callers should not keep it across calls.
    /// </summary>
    private List<Collider> TriggerList()
    {
        if (triggersDirty)
        {
            triggersDirty = false;
            triggers.Clear();
            foreach (Collider c in colliders)
            {
                if (c.isTrigger && c.shapes.Count > 0)
                {
                    triggers.Add(c);
                }
            }
        }

        return triggers;
    }

    /// <summary>Whether any collider in the world has a material (else every contact has the default surface).</summary>
    internal bool AnyMaterials => materialUsers > 0;

    internal void MaterialChanged(PhysicMaterial? before, PhysicMaterial? after)
    {
        // Setting a first material adds 1, swapping one for another adds 1 - 1 = 0, and clearing
        // it subtracts 1. Registering and unregistering a collider pass null on one side so that
        // the count balances.
        materialUsers += (after is null ? 0 : 1) - (before is null ? 0 : 1);
    }

    // The first substep starts after the narrow phase: its new pairs get their surfaces before the solver runs.
    private void OnPreSubStep(Jitter2.TimeStep step)
    {
        surfaces.Apply(world);
        contacts.BeginSubstep(world);
        recovery.BeforeSubstep(this, world);
        JointWarmStarts.BeforeSubstep(bodies, joints, step.SubstepDt);
    }

    private void OnPostSubStep(Jitter2.TimeStep step)
    {
        contacts.AccumulateSubstep(world);
        // Sums the impulses over all substeps, so a short peak is averaged over the whole fixed
        // step.
        foreach (Joint j in breakables)
        {
            JointImpulses.Accumulate(j);
        }
    }

    private void CheckBreaks(float dt)
    {
        if (breakables.Count == 0)
        {
            return;
        }

        // Impulse divided by time gives force: four substeps of 0.5 N·s each in a step of 0.02 s
        // make 2 / 0.02 = 100 N. The step length must not be zero.
        float inv = 1f / dt;
        // Walks backwards because TeardownJoint removes the joint from this list, and the entries
        // still to be visited keep their places.
        for (int i = breakables.Count - 1; i >= 0; i--)
        {
            Joint j = breakables[i];
            Vector3 force = j.stepLinear.ToN() * inv;
            Vector3 torque = j.stepAngular.ToN() * inv;
            j.currentForce = force;
            j.currentTorque = torque;
            // The scalar parts count towards breaking but do not appear in currentForce and
            // currentTorque, which hold only the vector parts.
            float f = (j.stepLinear.Length() + j.stepLinearScalar) * inv;
            float t = (j.stepAngular.Length() + j.stepAngularScalar) * inv;
            // A load equal to the limit still holds; passing either limit is enough to break.
            if (!j.IsBuilt || (f <= j.breakForce && t <= j.breakTorque))
            {
                continue;
            }

            // Keeps SyncStructure from queuing the joint again when a body enters the world.
            j.broken = true;
            Log.Info(j.GetType().Name + " on '" + j.ObjectName + "' broke (force " + f.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " N, torque " + t.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " N·m).", j);
            TeardownJoint(j);
            // The event is given the joint's limit, not the force that was measured.
            events.Add(new PhysicsEvent(PhysicsEventKind.JointBreak, null, null, null, j, j.breakForce));
        }
    }

    private void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            PhysicsEvent e = events[i];
            if (e.Kind == PhysicsEventKind.JointBreak)
            {
                Joint j = e.Joint!;
                if (!j.IsDestroyed && j.HasOwnerAlive())
                {
                    CallBehaviours(j.sceneObject, e);
                }

                // The component goes after its callbacks have run, also when its object is gone
                // and nobody was called.
                EngineObject.Destroy(j);
                continue;
            }

            Collider self = e.Self!;
            // An earlier callback in the same loop may have destroyed the collider or its object.
            if (self.IsDestroyed || !self.HasOwnerAlive())
            {
                continue;
            }

            SceneObject own = self.sceneObject;
            CallBehaviours(own, e);
            Rigidbody? rb = self.body?.Rigidbody;
            // With a collider on a child object, the object that holds the Rigidbody is told as
            // well. If both are the same object, it is called once.
            if (rb is not null && !rb.IsDestroyed && rb.sceneObject != own)
            {
                CallBehaviours(rb.sceneObject, e);
            }
        }

        events.Clear();
    }

    private void CallBehaviours(SceneObject so, in PhysicsEvent e)
    {
        if (so.IsDestroyed || !so.activeInHierarchy)
        {
            return;
        }

        PhysicsCallbackMask bit = e.Bit;
        List<Component> comps = callScratch;
        comps.Clear();
        // Callbacks may add or remove components, so the loop walks a copy and checks each
        // behaviour again for destruction.
        comps.AddRange(so.components);
        foreach (Component c in comps)
        {
            // The mask of the type is tested first, so behaviours without a matching callback bit
            // are skipped.
            if (c is not Behaviour b || b.IsDestroyed || (PhysicsCallbackMasks.Of(b.GetType()) & bit) == 0)
            {
                continue;
            }

            try
            {
                switch (e.Kind)
                {
                    case PhysicsEventKind.CollisionEnter:
                        b.OnCollisionEnter(e.Collision!);
                        break;
                    case PhysicsEventKind.CollisionStay:
                        b.OnCollisionStay(e.Collision!);
                        break;
                    case PhysicsEventKind.CollisionExit:
                        b.OnCollisionExit(e.Collision!);
                        break;
                    case PhysicsEventKind.TriggerEnter:
                        b.OnTriggerEnter(e.Other!);
                        break;
                    case PhysicsEventKind.TriggerStay:
                        b.OnTriggerStay(e.Other!);
                        break;
                    case PhysicsEventKind.TriggerExit:
                        b.OnTriggerExit(e.Other!);
                        break;
                    case PhysicsEventKind.JointBreak:
                        b.OnJointBreak(e.BreakForce);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Caught per behaviour, so one that throws does not keep the others from being
                // called.
                Log.Exception(ex, b);
            }
        }

        comps.Clear();
    }
}
