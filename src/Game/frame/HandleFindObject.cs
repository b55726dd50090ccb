using Engine.Core;
using Engine.UI;

namespace Game.Frame;

/// <summary>Look-ups of named objects below a parent.</summary>
public static class HandleFindObject
{
    /// <summary>
    /// The first object named exactly <paramref name="name"/> among <paramref name="transformParent"/> and all its
    /// descendants, inactive ones included, in depth-first order starting with the parent itself; null when none.
    /// </summary>
    public static SceneObject? FindObjectInChild(Transform? transformParent, string name)
    {
        if (!transformParent.IsAlive() || name is null)
        {
            return null;
        }

        return FindDepthFirst(transformParent!, name);
    }

    /// <summary>The same search as <see cref="FindObjectInChild(Transform?, string)"/>, below a UI element.</summary>
    public static SceneObject? FindObjectInChild(RectTransform? recTransform, string name) =>
        recTransform.IsAlive() ? FindObjectInChild(recTransform!.transform, name) : null;

    /// <summary>
    /// Sets the active flag of each object named <paramref name="nameObj"/> (of every one when it is null) among
    /// the UI element <paramref name="recTransformParent"/> and its descendants that are active when the call starts.
    /// </summary>
    public static void SetStatusObject(RectTransform? recTransformParent, string? nameObj, bool statusActive)
    {
        if (!recTransformParent.IsAlive())
        {
            return;
        }

        // Collect first: switching a parent off must not hide its children from this same call.
        List<Transform> active = recTransformParent!.sceneObject.GetComponentsInChildren<Transform>(false);
        foreach (Transform t in active)
        {
            if (nameObj is null || t.sceneObject.name == nameObj)
            {
                t.sceneObject.SetActive(statusActive);
            }
        }
    }

    private static SceneObject? FindDepthFirst(Transform t, string name)
    {
        if (t.IsDestroyed)
        {
            return null;
        }

        if (string.Equals(t.sceneObject.name, name, StringComparison.Ordinal))
        {
            return t.sceneObject;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject? found = FindDepthFirst(t.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
