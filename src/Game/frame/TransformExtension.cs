using Engine.Core;

namespace Game.Frame;

/// <summary>Small operations on transforms.</summary>
public static class TransformExtension
{
    /// <summary>
    /// Destroys the scene objects of every direct child of <paramref name="t"/>, last child first. Destruction
    /// takes effect at the end of the frame, so the child count drops then.
    /// </summary>
    public static void DestroyAllChildren(this Transform? t)
    {
        if (!t.IsAlive())
        {
            return;
        }

        for (int i = t!.childCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(t.GetChild(i).sceneObject);
        }
    }
}
