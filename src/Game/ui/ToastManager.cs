using Engine.Core;
using Game.Frame;

namespace Game.UI;

/// <summary>
/// Shows short messages, one at a time: a new message replaces the one on screen at once. Views are made from
/// the <see cref="toast"/> template under <see cref="root"/> and reused once idle; since a view is taken before
/// the current one is stopped, two views take turns when messages follow each other quickly.
/// </summary>
public sealed class ToastManager : Singleton<ToastManager>
{
    /// <summary>The view that new toasts are made from.</summary>
    public Toast? toast;

    /// <summary>The parent of every view (this object when not set).</summary>
    public Transform? root;

    /// <summary>The views made so far, in order of creation.</summary>
    public List<Toast> toasts = [];

    /// <summary>The toast most recently shown.</summary>
    public Toast? current;

    private bool reportedNoTemplate;

    /// <summary>
    /// Shows <paramref name="message"/> for <paramref name="duration"/> seconds of unscaled time, then fades it out.
    /// Without a toast manager in the loaded scenes the look-up warns and nothing is shown.
    /// </summary>
    public static void Show(string message, float duration)
    {
        ToastManager? manager = Instance;
        if (manager is null)
        {
            return;
        }

        Toast? view = manager.GetToast();
        if (view is null)
        {
            return;
        }

        if (manager.current.IsAlive())
        {
            manager.current!.ForceStop();
        }

        view.Show(message, duration);
        manager.current = view;
    }

    /// <summary>An idle view from the pool, made active; a new one from the template when every view is in use. Null without a template.</summary>
    public Toast? GetToast()
    {
        toasts.RemoveAll(t => !t.IsAlive());
        foreach (Toast t in toasts)
        {
            if (!t.sceneObject.activeInHierarchy)
            {
                t.sceneObject.SetActive(true);
                return t;
            }
        }

        if (toast is null || toast.IsDestroyed)
        {
            if (!reportedNoTemplate)
            {
                reportedNoTemplate = true;
                Log.Warning("The toast manager on \"" + sceneObject.name + "\" has no toast template; messages are not shown.", this);
            }

            return null;
        }

        Toast made = Instantiate(toast, root.IsAlive() ? root : transform);
        toasts.Add(made);
        return made;
    }
}
