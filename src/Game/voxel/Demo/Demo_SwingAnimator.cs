using System.Numerics;
using Engine.Core;

namespace Shardwright;

/// <summary>
/// The weapon's animation: the trigger "Hit" swings its object down about its local x axis and back. The
/// engine has no animation state machine, and a swing is the only motion the demonstration weapons need.
/// </summary>
public sealed class Demo_SwingAnimator : Behaviour
{
    /// <summary>The trigger that starts a swing.</summary>
    public const string HitTrigger = "Hit";

    /// <summary>Deepest turn of the swing, in degrees.</summary>
    public float angle = 70f;

    /// <summary>Seconds of one swing, down and back.</summary>
    public float duration = 0.25f;

    private Quaternion rest;
    private float left;

    /// <summary>Whether a swing is under way.</summary>
    public bool IsSwinging => left > 0f;

    /// <summary>Sets a trigger; unknown ones are ignored, as the weapons only know "Hit".</summary>
    public void SetTrigger(string name)
    {
        if (name == HitTrigger)
        {
            left = MathF.Max(duration, 1e-3f);
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => rest = transform.localRotation;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (left <= 0f)
        {
            return;
        }

        left = MathF.Max(left - Time.deltaTime, 0f);
        float t = 1f - (left / MathF.Max(duration, 1e-3f));
        transform.localRotation = rest * MathEx.Euler(angle * MathF.Sin(MathF.PI * t), 0f, 0f);
    }
}
