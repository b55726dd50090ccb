/*
 * Requests enter through Destroy, which either records a due time or puts the object in the frame
 * queue. RunTimed feeds due entries into that queue, and EndOfFrame drains it through DestroyNow,
 * which also serves immediate destruction. A scene object is handled in separate passes over its
 * whole subtree, so the destroy callbacks run before this teardown flags any part of the tree as
 * destroyed. Objects that are templates or have no scene skip the disabling and the callbacks but
 * are still detached and flagged.
 */
namespace Engine.Core;

/// <summary>
/// Destruction: a destroy call marks the object and queues it; at the end of the frame it is disabled, told it is
/// destroyed, detached and marked gone. Delayed destroys wait in scaled time.
/// </summary>
internal sealed class Destroyer
{
    private readonly List<EngineObject> queue = new();
    private readonly List<(EngineObject Obj, double Due)> timed = new();
    private readonly GameClock clock;

    public Destroyer(GameClock clock) => this.clock = clock;

    public void Destroy(EngineObject obj, float delay)
    {
        // A delay of 2 at clock time 10 stores due time 12. IsDestroyPending stays false until
        // RunTimed queues the object; zero and negative delays queue at once.
        if (delay > 0f)
        {
            timed.Add((obj, clock.Time + delay));
            return;
        }

        // The flag keeps an object from entering the queue twice, for example when two timed
        // entries fall due together.
        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            queue.Add(obj);
        }
    }

    /// <summary>Moves delayed destroys whose time has come into this frame's queue.</summary>
    public void RunTimed()
    {
        // Walking backwards lets RemoveAt drop an entry without shifting those still to be
        // visited.
        for (int i = timed.Count - 1; i >= 0; i--)
        {
            (EngineObject obj, double due) = timed[i];
            if (clock.Time >= due)
            {
                timed.RemoveAt(i);
                if (!obj.IsDestroyed)
                {
                    Destroy(obj, 0f);
                }
            }
        }
    }

    /// <summary>Destroys everything queued this frame, including what the destruction calls queue.</summary>
    public void EndOfFrame()
    {
        // Count is read again on each pass because a destroy callback may append to the queue; a
        // foreach would throw on that change.
        for (int i = 0; i < queue.Count; i++)
        {
            DestroyNow(queue[i]);
        }

        queue.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform t:
                Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead.", t);
                // The refused transform stays alive, so its pending mark must not linger.
                obj.IsDestroyPending = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed)
        {
            return;
        }

        bool live = !so.IsTemplate && so.scene is not null;
        if (live)
        {
            // The whole tree is disabled before the first destroy callback runs.
            DisableTree(so);
            NotifyDestroyed(so);
        }

        // The destruction calls may have destroyed it already.
        if (so.IsDestroyed)
        {
            return;
        }

        // Only the top object is unlinked; descendants keep their links to one another.
        Transform t = so.transform;
        if (t.parent is not null)
        {
            t.parent.children.Remove(t);
        }
        else
        {
            so.scene?.RemoveRoot(so);
        }

        MarkGone(so);
    }

    private static void DisableTree(SceneObject so)
    {
        // Iterates over a copy, since disable callbacks may change the component list.
        foreach (Component c in so.components.ToArray())
        {
            if (c is Behaviour b)
            {
                Lifecycle.Disable(b);
            }
        }

        EngineRuntime.Current.Routines.StopAllOn(so);
        foreach (Transform child in so.transform.children.ToArray())
        {
            DisableTree(child.sceneObject);
        }
    }

    private static void NotifyDestroyed(SceneObject so)
    {
        foreach (Component c in so.components.ToArray())
        {
            NotifyComponentDestroyed(c);
        }

        foreach (Transform child in so.transform.children.ToArray())
        {
            NotifyDestroyed(child.sceneObject);
        }
    }

    private static void NotifyComponentDestroyed(Component c)
    {
        // The copied list can still hold a component that an earlier callback destroyed.
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            EngineRuntime.Current.Invokes.Cancel(b, null);
            // A behaviour that never awoke gets no OnDestroy.
            if (b.awoken)
            {
                Lifecycle.Safe(b, static x => ((Behaviour)x).OnDestroy());
            }
        }
        else if (c.liveAttached)
        {
            Lifecycle.Safe(c, static x => x.OnDetachedLive());
        }
    }

    private static void MarkGone(SceneObject so)
    {
        so.activeInHierarchy = false;
        // This walks the lists themselves, so nothing called here may add or remove components or
        // children.
        foreach (Component c in so.components)
        {
            if (c is Behaviour b)
            {
                EngineRuntime.Current.Calls.Remove(b);
            }

            c.IsDestroyed = true;
        }

        foreach (Transform child in so.transform.children)
        {
            MarkGone(child.sceneObject);
        }

        so.IsDestroyed = true;
    }

    private static void DestroyComponent(Component c)
    {
        // The owner check comes first because sceneObject throws on an unattached component.
        if (c.IsDestroyed || !c.HasOwner)
        {
            return;
        }

        SceneObject so = c.sceneObject;
        bool live = !so.IsTemplate && so.scene is not null;
        if (live)
        {
            if (c is Behaviour b)
            {
                Lifecycle.Disable(b);
                EngineRuntime.Current.Routines.StopAll(b);
            }

            NotifyComponentDestroyed(c);
        }

        if (c is Behaviour beh)
        {
            EngineRuntime.Current.Calls.Remove(beh);
        }

        so.components.Remove(c);
        c.IsDestroyed = true;
    }
}
