using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Items;

/// <summary>
/// A ball of light that survives its contacts: each one damages what it touched as a <see cref="Bullet"/> does, and
/// grows the ball by <see cref="scaleValue"/>, at most once per <see cref="GrowthGuardSeconds"/>. Once it has grown
/// to <see cref="maxScale"/> its <see cref="bomb"/> goes off and the ball is gone. A trigger of the map's bounds
/// ends it without a blast.
/// </summary>
public sealed class LightBallBullet : Behaviour
{
    /// <summary>Game time after a growth step during which contacts damage but do not grow the ball.</summary>
    public const float GrowthGuardSeconds = 0.1f;

    /// <summary>How close to <see cref="maxScale"/> counts as there.</summary>
    public const float ScaleTolerance = 0.001f;

    /// <summary>The push along its forward when it appears.</summary>
    public float speed;

    /// <summary>Damage to what it touches, on every contact.</summary>
    public float damage;

    /// <summary>Kept with the template; the bounce comes from the ball's surface.</summary>
    public float bounceForce = 5f;

    /// <summary>Touches without damaging or setting anything off.</summary>
    public bool ignoreDealDamage;

    /// <summary>The ball's body.</summary>
    public Rigidbody? rb;

    /// <summary>The effect copied at every contact.</summary>
    public SceneObject? impactFX;

    /// <summary>The blast at full size.</summary>
    public Bomb? bomb;

    /// <summary>Added to the local scale per growth step.</summary>
    public Vector3 scaleValue;

    /// <summary>The local scale at which the ball explodes.</summary>
    public Vector3 maxScale;

    /// <summary>The renderer that gets one of <see cref="color"/> when the ball appears.</summary>
    public Renderer? meshRenderer;

    /// <summary>The looks to choose from.</summary>
    public List<Material> color = [];

    [NonSerialized]
    private bool inScale;

    // Set when the ball ends: its object goes only at the end of the frame, and the contacts still reported in
    // that step must not hit or blast again.
    [NonSerialized]
    private bool gone;

    /// <summary>
    /// Whether a ball at <paramref name="scale"/>, growing by <paramref name="step"/>, has reached
    /// <paramref name="max"/>: it lies within <see cref="ScaleTolerance"/> of it, or has gone past it along the
    /// growth. A step that carries the scale over the size still counts, so a ball cannot grow for ever.
    /// </summary>
    public static bool HasReached(Vector3 scale, Vector3 max, Vector3 step)
    {
        Vector3 left = max - scale;
        if (left.Length() <= ScaleTolerance)
        {
            return true;
        }

        float length = step.Length();
        return length > 0f && Vector3.Dot(left, step / length) <= ScaleTolerance;
    }

    /// <summary>Pushes the ball once along its forward.</summary>
    public void Move() => Projectile.Push(rb, transform, speed);

    /// <inheritdoc/>
    protected override void Start()
    {
        if (meshRenderer.IsAlive() && color.Count > 0)
        {
            meshRenderer!.sharedMaterial = color[GameRandom.Range(0, color.Count)];
        }

        Move();
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => Projectile.EndAtBounds(other, ref gone, impactFX, sceneObject);

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (gone)
        {
            return;
        }

        Projectile.Hit(impactFX, transform.position, ignoreDealDamage ? null : collision.gameObject, damage);

        // A blast set off by the hit may have taken the ball with it.
        if (inScale || !sceneObject.IsAlive())
        {
            return;
        }

        if (rb.IsAlive() && rb!.velocity.LengthSquared() > 0.01f)
        {
            transform.LookAt(transform.position + rb.velocity, Vector3.UnitY);
        }

        Vector3 grown = transform.localScale + scaleValue;
        transform.localScale = grown;
        if (HasReached(grown, maxScale, scaleValue))
        {
            gone = true;
            StopAllCoroutines();
            bomb.OrNull()?.Explore();
            Destroy(sceneObject);
            return;
        }

        StartCoroutine(GrowthGuard());
    }

    private IEnumerator GrowthGuard()
    {
        inScale = true;
        yield return new WaitForSeconds(GrowthGuardSeconds);
        inScale = false;
    }
}
