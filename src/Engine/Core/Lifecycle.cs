namespace Engine.Core;

/// <summary>
/// Creation, enabling and disabling of components as objects are added, activated, moved and copied.
/// While building a scene or a copy, calls are held back (<see cref="Suspend"/>) so that the whole tree exists
/// before the first creation call runs; <see cref="Awaken"/> then runs them in hierarchy order.
/// </summary>
internal static class Lifecycle
{
    public static bool IsSuspended => EngineRuntime.Current.LifecycleHolds > 0;

    public static void Suspend() => EngineRuntime.Current.LifecycleHolds++;

    public static void Resume()
    {
        EngineRuntime rt = EngineRuntime.Current;
        rt.LifecycleHolds = Math.Max(0, rt.LifecycleHolds - 1);
    }

    /// <summary>Whether calls may run for objects of this scene object now.</summary>
    private static bool IsLive(SceneObject so) => !so.IsTemplate && so.scene is not null && !so.scene.IsBuilding && !IsSuspended && !so.IsDestroyed;

    public static void ComponentAdded(Component c)
    {
        SceneObject so = c.sceneObject;
        if (!IsLive(so))
        {
            return;
        }

        AttachLive(c);
        if (so.activeInHierarchy)
        {
            Activate(c);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="so"/> and runs the calls for what changed.</summary>
    public static void RefreshActive(SceneObject so)
    {
        bool parentActive = so.transform.parent is null ? !so.IsTemplate && so.scene is not null : so.transform.parent.sceneObject.activeInHierarchy;
        Apply(so, parentActive);
    }

    private static void Apply(SceneObject root, bool parentActive)
    {
        // The whole subtree takes its new state first, so that a creation call on a parent already sees its
        // children as active (or inactive) when it searches them; then the calls run in hierarchy order.
        var changed = new List<(SceneObject So, bool Now)>();
        Mark(root, parentActive, changed);
        foreach ((SceneObject so, bool now) in changed)
        {
            if (so.IsDestroyed || so.activeInHierarchy != now || !IsLive(so))
            {
                continue;
            }

            Component[] comps = so.components.ToArray();
            if (now)
            {
                foreach (Component c in comps)
                {
                    AttachLive(c);
                    Activate(c);
                }
            }
            else
            {
                foreach (Component c in comps)
                {
                    Deactivate(c);
                }

                EngineRuntime.Current.Routines.StopAllOn(so);
            }

            foreach (Component c in comps)
            {
                if (c is not Behaviour && !c.IsDestroyed)
                {
                    Safe(c, static x => x.OnActiveChanged());
                }
            }
        }
    }

    private static void Mark(SceneObject so, bool parentActive, List<(SceneObject, bool)> changed)
    {
        bool now = so.activeSelf && parentActive && !so.IsTemplate && !so.IsDestroyed;
        if (now != so.activeInHierarchy)
        {
            so.activeInHierarchy = now;
            changed.Add((so, now));
        }

        foreach (Transform child in so.transform.children)
        {
            Mark(child.sceneObject, now, changed);
        }
    }

    public static void RefreshBehaviour(Behaviour b)
    {
        if (!IsLive(b.sceneObject))
        {
            return;
        }

        if (b.isActiveAndEnabled)
        {
            Activate(b);
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>Runs the held-back calls for a tree that was built while calls were suspended.</summary>
    public static void Awaken(SceneObject root)
    {
        if (!IsLive(root))
        {
            return;
        }

        AwakenRecursive(root);
    }

    private static void AwakenRecursive(SceneObject so)
    {
        if (so.IsDestroyed)
        {
            return;
        }

        Component[] comps = so.components.ToArray();
        foreach (Component c in comps)
        {
            AttachLive(c);
        }

        if (so.activeInHierarchy)
        {
            foreach (Component c in comps)
            {
                Activate(c);
            }

            foreach (Component c in comps)
            {
                if (c is not Behaviour && !c.IsDestroyed)
                {
                    Safe(c, static x => x.OnActiveChanged());
                }
            }
        }

        foreach (Transform child in so.transform.children.ToArray())
        {
            AwakenRecursive(child.sceneObject);
        }
    }

    /// <summary>Moves a subtree into another scene (or into template space), e.g. when reparented across scenes.</summary>
    public static void MoveToScene(SceneObject so, Scene? scene, bool template)
    {
        so.scene = template ? null : scene;
        so.IsTemplate = template;
        foreach (Transform child in so.transform.children)
        {
            MoveToScene(child.sceneObject, scene, template);
        }
    }

    public static void ParentChanged(SceneObject so)
    {
        RefreshActive(so);
        if (!IsLive(so))
        {
            return;
        }

        NotifyParentChanged(so);
    }

    private static void NotifyParentChanged(SceneObject so)
    {
        foreach (Component c in so.components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            if (c is Behaviour b)
            {
                if (b.awoken)
                {
                    Safe(b, static x => ((Behaviour)x).OnTransformParentChanged());
                }
            }
            else
            {
                Safe(c, static x => x.OnHierarchyChanged());
            }
        }

        foreach (Transform child in so.transform.children.ToArray())
        {
            NotifyParentChanged(child.sceneObject);
        }
    }

    private static void AttachLive(Component c)
    {
        if (c.liveAttached)
        {
            return;
        }

        c.liveAttached = true;
        if (c is not Behaviour)
        {
            Safe(c, static x => x.OnAttachedLive());
        }
    }

    private static void Activate(Component c)
    {
        if (c is not Behaviour b || b.IsDestroyed)
        {
            return;
        }

        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, static x => ((Behaviour)x).Awake());
            if (b.IsDestroyed || !b.sceneObject.activeInHierarchy)
            {
                return;
            }
        }

        if (b.enabled && !b.enableCalled)
        {
            b.enableCalled = true;
            Safe(b, static x => ((Behaviour)x).OnEnable());
            EngineRuntime.Current.Calls.QueueStart(b);
        }
    }

    private static void Deactivate(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
        }
    }

    public static void Disable(Behaviour b)
    {
        if (!b.enableCalled)
        {
            return;
        }

        b.enableCalled = false;
        Safe(b, static x => ((Behaviour)x).OnDisable());
    }

    public static void Safe(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, c);
        }
    }
}
