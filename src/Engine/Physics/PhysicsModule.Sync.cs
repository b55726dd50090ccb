/*
 * Collects changes to bodies, colliders and joints in dirty lists and applies them to the physics
 * world in batches. The register and changed methods mostly set flags and fill those lists, with a
 * flag on the queued item to keep it from being listed twice. SyncStructure then handles bodies,
 * colliders and compounds, PushTransforms compares transform versions to find moved objects, and
 * SyncJoints rebuilds the queued joints. The order matters: colliders look for a body that is
 * already in the world, and joints start from poses already taken in. RebuildOrder sorts the
 * bodies by depth for the code that walks them.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Keeping the world and the scene in step: registration, structure, joints and moved transforms.</summary>
public sealed partial class PhysicsModule
{
    internal void RegisterBody(Rigidbody rb)
    {
        if (shutDown)
        {
            return;
        }

        // The PhysicsBody is made once and reused by later registrations. It must exist before
        // BodyChanged queues the component, because SyncStructure reads it without a null check.
        rb.physicsBody ??= new PhysicsBody(this, rb, null);
        rb.registered = true;
        bodies.Add(rb);
        BodyChanged(rb);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        rb.registered = false;
        bodies.Remove(rb);
        // Runs after registered was set to false, so the next SyncStructure finds the body
        // unwanted and takes it out of the world.
        BodyChanged(rb);
        if (rb.physicsBody is { } pb)
        {
            // Joints that used the body stop acting at once; the body itself leaves at the next sync.
            foreach (Joint j in pb.Joints.ToArray())
            {
                j.MarkDirty();
            }
        }
    }

    internal void BodyChanged(Rigidbody rb)
    {
        if (shutDown)
        {
            return;
        }

        if (!rb.queued)
        {
            rb.queued = true;
            dirtyBodies.Add(rb);
        }

        if (rb.HasOwnerAlive())
        {
            // A body that comes or goes changes which body the colliders below it belong to, so
            // their owner has to be looked up again. Inactive children are included.
            foreach (Collider c in rb.sceneObject.GetComponentsInChildren<Collider>(true))
            {
                ColliderChanged(c, false);
            }

            foreach (Joint j in rb.sceneObject.GetComponents<Joint>())
            {
                j.MarkDirty();
            }
        }

        if (rb.physicsBody is { } pb)
        {
            foreach (Joint j in pb.Joints)
            {
                j.MarkDirty();
            }

            // These colliders are attached now but may have left the hierarchy, in which case the
            // search above did not reach them.
            foreach (Collider c in pb.Colliders)
            {
                ColliderChanged(c, false);
            }
        }

        orderDirty = true;
    }

    internal void RegisterCollider(Collider c)
    {
        if (shutDown)
        {
            return;
        }

        c.registered = true;
        colliders.Add(c);
        MaterialChanged(null, c.material);
        ColliderChanged(c, true);
    }

    internal void UnregisterCollider(Collider c)
    {
        c.registered = false;
        colliders.Remove(c);
        MaterialChanged(c.material, null);
        RemoveIgnores(c);

        // With registered false, SyncStructure finds no target body for the collider and detaches
        // it.
        QueueCollider(c);
    }

    /// <summary>
    /// With geometry true the compound of the current body is queued for a rebuild too; false only
    /// asks SyncStructure to check again which body the collider belongs to.
    /// </summary>
    internal void ColliderChanged(Collider c, bool geometry)
    {
        if (shutDown)
        {
            return;
        }

        if (geometry && c.body is { } pb)
        {
            MarkShapes(pb);
        }

        QueueCollider(c);
    }

    internal void RegisterJoint(Joint j)
    {
        if (shutDown)
        {
            return;
        }

        j.registered = true;
        joints.Add(j);
        JointChanged(j);
    }

    internal void UnregisterJoint(Joint j)
    {
        j.registered = false;
        joints.Remove(j);
        TeardownJoint(j);
    }

    /// <summary>
    /// SyncJoints tears a queued joint down and builds it anew, so several changes before a sync
    /// cost one rebuild.
    /// </summary>
    internal void JointChanged(Joint j)
    {
        if (shutDown || j.queued)
        {
            return;
        }

        j.queued = true;
        dirtyJoints.Add(j);
    }

    internal void JointBreakabilityChanged(Joint j)
    {
        // Removing first avoids a second entry when the joint was breakable before and still is.
        // An unbuilt joint stays out until AfterJointBuilt adds it.
        breakables.Remove(j);
        if (j.IsBuilt && j.IsBreakable)
        {
            breakables.Add(j);
        }
    }

    private void QueueCollider(Collider c)
    {
        triggersDirty = true;
        if (!c.queued)
        {
            c.queued = true;
            dirtyColliders.Add(c);
        }
    }

    private void MarkShapes(PhysicsBody pb)
    {
        // ShapesDirty marks the compound as out of date, while ShapesQueued only records that the
        // body is already in the list.
        pb.ShapesDirty = true;
        if (!pb.ShapesQueued)
        {
            pb.ShapesQueued = true;
            shapeDirty.Add(pb);
        }
    }

    /// <summary>Applies the queued structural changes of bodies and colliders: bodies in or out, colliders to their bodies, compounds.</summary>
    private void SyncStructure()
    {
        if (dirtyBodies.Count == 0 && dirtyColliders.Count == 0 && shapeDirty.Count == 0)
        {
            return;
        }

        bool entered = false;
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            Rigidbody rb = dirtyBodies[i];
            rb.queued = false;
            PhysicsBody pb = rb.physicsBody!;
            // A hidden object fails the last test and leaves the world while still registered, so
            // it can come back when it is queued again as active.
            bool wanted = rb.registered && !rb.IsDestroyed && rb.HasOwnerAlive() && rb.sceneObject.activeInHierarchy;
            if (wanted && !pb.InWorld)
            {
                pb.AddToWorld(world);
                // Compounds are rebuilt only for bodies in the world, so one that has just entered
                // needs its shapes built now.
                MarkShapes(pb);
                entered = true;
            }
            else if (!wanted && pb.InWorld)
            {
                DropBodyFromWorld(pb);
            }
        }

        dirtyBodies.Clear();
        if (entered)
        {
            // A joint may have been waiting for its connected body to enter the world.
            foreach (Joint j in joints)
            {
                // A joint that could not be built is no longer queued, so it gets another try
                // here. A broken one must stay apart.
                if (!j.IsBuilt && !j.broken)
                {
                    JointChanged(j);
                }
            }
        }

        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            Collider c = dirtyColliders[i];
            c.queued = false;
            PhysicsBody? target = null;
            if (c.registered && c.IsSimulated)
            {
                Rigidbody? rb = c.sceneObject.GetComponentInParent<Rigidbody>();
                // The collider joins the body of the Rigidbody found in its parents if that body
                // is in the world; otherwise it gets a static body of its own, made once and kept.
                // So when a Rigidbody is unregistered, its still simulated colliders turn static.
                target = rb?.physicsBody is { InWorld: true } owner ? owner : c.ownStaticBody ??= new PhysicsBody(this, null, c);
            }

            // Nothing to attach or detach. A pure geometry change was already noted through
            // MarkShapes.
            if (c.body == target)
            {
                continue;
            }

            if (c.body is { } old)
            {
                old.Colliders.Remove(c);
                // A collider's own static body serves nobody else and leaves the world with it; a
                // shared body stays and only loses this collider from its compound.
                if (old == c.ownStaticBody)
                {
                    staticBodies.Remove(old);
                    DropBodyFromWorld(old);
                }
                else
                {
                    MarkShapes(old);
                }

                ForgetShapes(c);
            }

            c.body = target;
            if (target is not null)
            {
                target.Colliders.Add(c);
                if (target == c.ownStaticBody && !target.InWorld)
                {
                    target.AddToWorld(world);
                    staticBodies.Add(target);
                }

                MarkShapes(target);
            }
        }

        dirtyColliders.Clear();

        // Runs after the colliders were reassigned, so a body that gained or lost several of them
        // is rebuilt once.
        for (int i = 0; i < shapeDirty.Count; i++)
        {
            PhysicsBody pb = shapeDirty[i];
            pb.ShapesQueued = false;
            if (pb.InWorld)
            {
                pb.RebuildShapes();
                // The versions are recorded together with the rebuild, so CheckMoved does not take
                // the same transform state for a new change.
                pb.SeenVersion = pb.Transform.ChangeVersion;
                foreach (Collider c in pb.Colliders)
                {
                    c.seenVersion = c.transform.ChangeVersion;
                }
            }
            else
            {
                // The flag can be dropped because entering the world marks the shapes again.
                pb.ShapesDirty = false;
            }
        }

        shapeDirty.Clear();
        // A rebuild can change which colliders have shapes, and TriggerList leaves out those
        // without.
        triggersDirty = true;

        if (orderDirty)
        {
            RebuildOrder();
        }
    }

    /// <summary>
    /// Builds the queued joints. This runs after the transforms were taken in, so a joint made in the same
    /// frame as its bodies were moved starts from their new poses.
    /// </summary>
    private void SyncJoints()
    {
        if (orderDirty)
        {
            RebuildOrder();
        }

        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            Joint j = dirtyJoints[i];
            j.queued = false;
            // The old joint goes first, also for one that is no longer registered or whose build
            // then fails.
            TeardownJoint(j);
            if (j.registered && j.TryBuild(world, this))
            {
                AfterJointBuilt(j);
            }
        }

        dirtyJoints.Clear();
    }

    private void DropBodyFromWorld(PhysicsBody pb)
    {
        pb.RemoveFromWorld(world);
        orderDirty = true;
    }

    private void RebuildOrder()
    {
        orderDirty = false;
        order.Clear();
        foreach (Rigidbody rb in bodies)
        {
            if (rb.physicsBody is not { InWorld: true } pb)
            {
                continue;
            }

            pb.ParentBody = null;
            // Depth counts all ancestors, not just bodies: a body two levels below the root gets 2
            // even if nothing above it has a Rigidbody. ParentBody is the nearest ancestor body
            // that is in the world.
            pb.Depth = 0;
            for (Transform? t = pb.Transform.parent; t is not null; t = t.parent)
            {
                pb.Depth++;
                if (pb.ParentBody is null && t.sceneObject.GetComponent<Rigidbody>() is { physicsBody: { InWorld: true } parent })
                {
                    pb.ParentBody = parent;
                }
            }

            order.Add(pb);
        }

        // Parents first, so that writing a parent's pose never moves a child that was already written.
        order.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    private void AfterJointBuilt(Joint j)
    {
        PhysicsBody owner = j.builtOwner!;
        // TeardownJoint reads this copy, so the exclusion added here is removed again even if
        // enableCollision was changed in between.
        j.enableCollisionAtBuild = j.enableCollision;
        owner.Joints.Add(j);
        j.builtConnected?.Joints.Add(j);
        if (!j.enableCollision && j.builtConnected is { } other)
        {
            AddJointExclusion(owner, other);
        }

        if (j.IsBreakable)
        {
            breakables.Add(j);
        }
    }

    internal void TeardownJoint(Joint j)
    {
        breakables.Remove(j);
        if (j.builtOwner is { } owner)
        {
            owner.Joints.Remove(j);
            if (j.builtConnected is { } other)
            {
                other.Joints.Remove(j);
                if (!j.enableCollisionAtBuild)
                {
                    RemoveJointExclusion(owner, other);
                }
            }
        }

        // After shutdown the joint gets null, because the world is disposed by then and must not
        // be used.
        j.Teardown(shutDown ? null : world);
    }

    /// <summary>Notices transforms moved by game code and moves the bodies (teleports) or rebuilds their compounds.</summary>
    private void PushTransforms()
    {
        foreach (PhysicsBody pb in order)
        {
            CheckMoved(pb);
        }

        foreach (PhysicsBody pb in staticBodies)
        {
            CheckMoved(pb);
        }

        // Done after both loops, since SyncStructure can rebuild order and change staticBodies
        // while they would still be walked.
        if (shapeDirty.Count > 0)
        {
            SyncStructure();
        }
    }

    private void CheckMoved(PhysicsBody pb)
    {
        if (pb.J is null)
        {
            return;
        }

        Transform t = pb.Transform;
        ulong v = t.ChangeVersion;
        // Comparing versions keeps the check cheap for transforms that did not change.
        if (v != pb.SeenVersion)
        {
            pb.SeenVersion = v;
            Vector3 scale = t.lossyScale;
            // The limit is on the squared distance, so it stands for a scale difference of 1e-5.
            // The shapes depend on scale, so a teleport alone would not do.
            if (Vector3.DistanceSquared(scale, pb.BuiltScale) > 1e-10f)
            {
                MarkShapes(pb);
                return;
            }

            // Code that sets a transform to the pose it already has (every frame, say) must not disturb the body.
            Vector3 position = t.position;
            Quaternion rotation = t.rotation;
            pb.GetPose(out Vector3 current, out Quaternion currentRotation);
            // The limits are about 1e-6 units and roughly a thousandth of a radian. The absolute
            // value is needed because q and -q are the same rotation.
            if (Vector3.DistanceSquared(position, current) > 1e-12f || MathF.Abs(Quaternion.Dot(rotation, currentRotation)) < 1f - 1e-7f)
            {
                pb.PlaceAt(position, rotation);
                pb.PlacedByCode = true;
            }
        }

        // A collider below the body moved relative to it: the compound changes.
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            Collider c = pb.Colliders[i];
            Transform ct = c.transform;
            // A collider on the body's own transform cannot move relative to it.
            if (ct == t || ct.ChangeVersion == c.seenVersion)
            {
                continue;
            }

            c.seenVersion = ct.ChangeVersion;
            Matrix4x4 frameInv = Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
            // Only the pose relative to the body counts. With no rotation, a body at x = 5 and a
            // child at x = 6 give an offset of 1, and moving both by 10 still gives 1, so no
            // rebuild follows. Comparing with the built pose lets small drifts add up until they
            // pass the limit.
            Matrix4x4 rel = ct.localToWorldMatrix * frameInv;
            if (!Near(rel, c.builtRelativePose))
            {
                MarkShapes(pb);
            }
        }
    }

    /// <summary>
    /// Compares rotation, scale and translation element by element. The fourth column is left out
    /// because it is constant in affine matrices.
    /// </summary>
    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }
}
