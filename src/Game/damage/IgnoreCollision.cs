using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>Keeps a set of colliders from colliding with each other, and with objects handed to it later.</summary>
public class IgnoreCollision : Behaviour
{
    /// <summary>The colliders that never meet each other.</summary>
    public List<Collider?> colliders = [];

    /// <summary>Stops the collider on <paramref name="obj"/> itself from colliding with every listed one.</summary>
    public void SetIgnoreDynamic(SceneObject? obj)
    {
        if (!obj.IsAlive() || obj!.GetComponent<Collider>() is not { } other)
        {
            return;
        }

        foreach (Collider? c in colliders)
        {
            if (c.IsAlive())
            {
                Physics.IgnoreCollision(other, c!);
            }
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            for (int j = i + 1; j < colliders.Count; j++)
            {
                if (colliders[i].IsAlive() && colliders[j].IsAlive())
                {
                    Physics.IgnoreCollision(colliders[i]!, colliders[j]!);
                }
            }
        }
    }
}
