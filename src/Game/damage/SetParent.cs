using Engine.Core;

namespace Game.Damage;

/// <summary>Moves objects under a fixed parent on demand, keeping where they are in the world.</summary>
public sealed class SetParent : Behaviour
{
    /// <summary>The new parent; none puts objects at the root of the scene.</summary>
    public Transform? parent;

    /// <summary>Parents <paramref name="go"/> under <see cref="parent"/>, keeping its world pose.</summary>
    public void MySetParent(SceneObject? go)
    {
        if (!go.IsAlive())
        {
            return;
        }

        go!.transform.SetParent(parent.IsAlive() ? parent : null, true);
    }
}
