using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Shardwright;

/// <summary>
/// A timed bomb of the first-person demonstration: after <see cref="triggerDelay"/> seconds it cuts into every
/// voxel model within <see cref="radius"/>, pushes the bodies there away with a push that falls off with the
/// distance, plays its burst and is gone.
/// </summary>
public sealed class Demo_Bomb : Behaviour
{
    /// <summary>Closer than this, a collider has no direction from the bomb (and gets no push).</summary>
    public const float MinDistance = 0.00001f;

    /// <summary>Reach of the blast in world units.</summary>
    public float radius = 3f;

    /// <summary>Strength of the cut into voxel models and of the push at one unit.</summary>
    public float force = 10f;

    /// <summary>Reach of the cut inside a model, in grid units (−1: the model's own).</summary>
    public float overrideMax = -1f;

    /// <summary>Seconds from the bomb's first frame to the blast.</summary>
    public float triggerDelay = 3f;

    /// <summary>The burst played at the blast; it outlives the bomb by two seconds.</summary>
    public ParticleSystem? particle;

    /// <summary>
    /// The push on a body whose collider lies at <paramref name="offset"/> from the blast: away from it, with
    /// <paramref name="strength"/> divided by the distance. A collider at the centre has no direction and gets none
    /// (a plain division would give it a push of NaN, which poisons the body it reaches).
    /// </summary>
    public static Vector3 PushImpulse(Vector3 offset, float strength)
    {
        float distance = offset.Length();
        if (!(distance >= MinDistance) || !float.IsFinite(distance))
        {
            return Vector3.Zero;
        }

        return offset / distance * (strength / distance);
    }

    /// <summary>The blast, now.</summary>
    public void Explode()
    {
        if (particle.OrNull() is { } burst)
        {
            burst.Play();
            burst.transform.SetParent(null, true);
            Destroy(burst.sceneObject, 2f);
        }

        Vector3 centre = transform.position;
        foreach (Collider c in Physics.OverlapSphere(centre, radius))
        {
            if (!c.IsAlive())
            {
                continue;
            }

            Vector3 offset = c.transform.position - centre;
            Vector3 dir = offset.Length() < MinDistance ? Vector3.Zero : Vector3.Normalize(offset);
            c.GetComponentInParent<VoxelObject>()?.AddDestruction(force, centre, dir, overrideMax);

            Rigidbody? body = c.GetComponentInParent<Rigidbody>();
            if (body.IsAlive() && c.transform.root != transform)
            {
                body!.AddForce(PushImpulse(offset, force), ForceMode.Impulse);
            }
        }

        Destroy(sceneObject);
    }

    /// <inheritdoc/>
    protected override void Start() => StartCoroutine(Fuse());

    private IEnumerator Fuse()
    {
        yield return new WaitForSeconds(triggerDelay);
        Explode();
    }
}
