using Engine.Core;
using Engine.Input;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>
/// A debug push: while W (S) is held, <see cref="body"/> is pushed along (against) its forward direction each
/// physics step. The keys do nothing unless <see cref="keysEnabled"/> is switched on.
/// </summary>
public sealed class RagdollDragController : Behaviour
{
    /// <summary>The bodies below this object, listed before the first frame.</summary>
    public List<Rigidbody> bodies = new();

    /// <summary>The body pushed.</summary>
    public Rigidbody? body;

    /// <summary>The push per step.</summary>
    public float strength = 1f;

    /// <summary>The debug setting that lets the keys act (off by default).</summary>
    public bool keysEnabled;

    /// <inheritdoc/>
    protected override void Start() => bodies = GetComponentsInChildren<Rigidbody>();

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!keysEnabled || !body.IsAlive())
        {
            return;
        }

        if (Keyboard.IsDown(Key.W))
        {
            body!.AddForce(strength * body.transform.forward);
        }

        if (Keyboard.IsDown(Key.S))
        {
            body!.AddForce(-strength * body.transform.forward);
        }
    }
}
