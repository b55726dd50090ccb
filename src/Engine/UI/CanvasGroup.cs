using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Fades and switches a whole subtree of UI: its <see cref="alpha"/> multiplies the alpha of every graphic below,
/// groups nested inside multiply further; <see cref="interactable"/> false makes every control below
/// non-interactable; <see cref="blocksRaycasts"/> false lets touches pass through every graphic below.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float alphaValue = 1f;

    /// <summary>Whether controls below take input.</summary>
    public bool interactable = true;

    /// <summary>Whether graphics below catch ray casts.</summary>
    public bool blocksRaycasts = true;

    /// <summary>Ignores groups further up (this group's values are the whole story).</summary>
    public bool ignoreParentGroups;

    /// <summary>Opacity of the subtree, in [0, 1] (NaN counts as 0).</summary>
    public float alpha
    {
        get => alphaValue;
        set => alphaValue = MathEx.Clamp01(value);
    }

    /// <summary>The product of the alphas of this object's enabled groups and those above it.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            foreach (Component c in p.sceneObject.components)
            {
                if (c is not CanvasGroup g || !g.enabled || g.IsDestroyed)
                {
                    continue;
                }

                a *= g.alphaValue;
                if (g.ignoreParentGroups)
                {
                    return a;
                }
            }
        }

        return a;
    }

    /// <summary>False when an enabled group on this object or above it is not interactable.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            foreach (Component c in p.sceneObject.components)
            {
                if (c is not CanvasGroup g || !g.enabled || g.IsDestroyed)
                {
                    continue;
                }

                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
