using Engine.Core;
using Engine.Rendering;

namespace Game.Damage;

/// <summary>Gives each copy of a prop one material picked at random at its start, so a stack of crates is not all one colour.</summary>
public sealed class RandomMaterial : Behaviour
{
    /// <summary>Objects whose own renderer takes the material.</summary>
    public SceneObject?[] objs = [];

    /// <summary>Objects all of whose renderers below them (inactive ones too) take the material.</summary>
    public SceneObject?[] parentObject = [];

    /// <summary>The materials picked from; fewer than two leaves the renderers as authored.</summary>
    public Material?[] material = [];

    /// <inheritdoc/>
    protected override void Start()
    {
        if (material.Length < 2)
        {
            return;
        }

        Material? picked = material[GameRandom.Range(0, material.Length)];
        foreach (SceneObject? obj in objs)
        {
            if (obj.IsAlive() && obj!.GetComponent<Renderer>() is { } renderer)
            {
                renderer.sharedMaterial = picked;
            }
        }

        foreach (SceneObject? obj in parentObject)
        {
            if (!obj.IsAlive())
            {
                continue;
            }

            foreach (Renderer renderer in obj!.GetComponentsInChildren<Renderer>(true))
            {
                renderer.sharedMaterial = picked;
            }
        }
    }
}
