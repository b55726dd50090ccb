using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Sends UI events to handler components: the first object from a start object up through its parents that
/// carries an active handler of the kind takes the event, on every such handler it carries.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>The nearest object, from <paramref name="start"/> upwards, with an active handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class
    {
        for (Transform? t = start?.transform; t is not null; t = t.parent)
        {
            if (CanHandle<T>(t.sceneObject))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    /// <summary>Whether the object carries an active handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(SceneObject? obj)
        where T : class
    {
        if (obj is null || obj.IsDestroyed || !obj.activeInHierarchy)
        {
            return false;
        }

        foreach (Component c in obj.components)
        {
            if (c is T && IsActive(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls every active handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call)
        where T : class
    {
        if (target is null || target.IsDestroyed || !target.activeInHierarchy)
        {
            return false;
        }

        bool any = false;
        foreach (Component c in target.components.ToArray())
        {
            if (c is T handler && IsActive(c))
            {
                any = true;
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Log.Exception(e, c);
                }
            }
        }

        return any;
    }

    /// <summary>Sends the event to the nearest handler from <paramref name="start"/> upwards; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call)
        where T : class
    {
        SceneObject? h = GetEventHandler<T>(start);
        if (h is not null)
        {
            Execute(h, call);
        }

        return h;
    }

    private static bool IsActive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
