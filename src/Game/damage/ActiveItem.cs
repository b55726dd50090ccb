using Engine.Core;

namespace Game.Damage;

/// <summary>A switch that enables or disables a set of behaviours together and reports the new state.</summary>
public class ActiveItem : Behaviour
{
    /// <summary>The behaviours that follow the state; empty entries are skipped.</summary>
    public Behaviour?[] activeClass = [];

    /// <summary>An optional animation driver that follows the state like the others.</summary>
    public Behaviour? anim;

    /// <summary>Raised with the state on wake and on every switch.</summary>
    public EventList<bool> onActive = new();

    /// <summary>The state set on the template.</summary>
    [SerializeField]
    internal bool activeState;

    /// <summary>Switches the state and applies it.</summary>
    public void ActiveState()
    {
        activeState = !activeState;
        Apply();
    }

    /// <inheritdoc/>
    protected override void Awake() => Apply();

    private void Apply()
    {
        onActive.Invoke(activeState);
        foreach (Behaviour? b in activeClass)
        {
            if (b.IsAlive())
            {
                b!.enabled = activeState;
            }
        }

        if (anim.IsAlive())
        {
            anim!.enabled = activeState;
        }
    }
}
