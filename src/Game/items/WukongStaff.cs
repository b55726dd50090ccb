using System.Numerics;
using Engine.Core;
using Engine.Tween;

namespace Game.Items;

/// <summary>A staff whose growing part stretches to its grown scale when switched on and back when switched off, each over 1 s.</summary>
public class WukongStaff : SpecialItem
{
    /// <summary>Seconds each change of size takes.</summary>
    public const float ResizeSeconds = 1f;

    /// <summary>The part of the staff that grows.</summary>
    [SerializeField]
    private Transform? items;

    /// <summary>The scale the growing part shrinks back to; taken from it before the first frame.</summary>
    [SerializeField]
    private Vector3 currentScale = Vector3.One;

    /// <summary>The grown scale.</summary>
    [SerializeField]
    private Vector3 targetScaleUp = Vector3.One;

    /// <summary>The part of the staff that grows.</summary>
    public Transform? Items
    {
        get => items;
        set => items = value;
    }

    /// <summary>The grown scale.</summary>
    public Vector3 TargetScaleUp
    {
        get => targetScaleUp;
        set => targetScaleUp = value;
    }

    /// <summary>The recorded scale the growing part returns to.</summary>
    public Vector3 CurrentScale => currentScale;

    /// <inheritdoc/>
    public override void ActiveItems()
    {
        if (items.IsAlive())
        {
            items!.TweenScale(targetScaleUp, ResizeSeconds);
        }
    }

    /// <inheritdoc/>
    public override void DeActiveItems()
    {
        if (items.IsAlive())
        {
            items!.TweenScale(currentScale, ResizeSeconds);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // The growing part's own scale: the staff's root keeps another (often unit) scale, and shrinking to that
        // would leave the part a different size than it started.
        currentScale = items.IsAlive() ? items!.localScale : transform.localScale;
    }
}
