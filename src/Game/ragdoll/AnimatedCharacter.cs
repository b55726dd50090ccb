using Engine.Animation;
using Engine.Core;

namespace Game.Ragdoll;

/// <summary>The base of the animated special characters: it holds the state machine on its object.</summary>
public class AnimatedCharacter : Behaviour
{
    /// <summary>The state machine on the same object.</summary>
    public Animator? animator;

    /// <inheritdoc/>
    protected override void Awake() => animator ??= GetComponent<Animator>();

    /// <summary>Plays the state named <paramref name="nameAnim"/> at once.</summary>
    protected void ChangeStateAnim(string nameAnim)
    {
        if (animator.IsAlive())
        {
            animator!.Play(nameAnim);
        }
    }
}
