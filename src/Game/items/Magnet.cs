using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Items;

/// <summary>
/// A magnet that, switched on, catches the bodies within its reach (frozen in the air, without gravity), pulls them
/// to itself for <see cref="duration"/> seconds of game time and then throws them away from itself.
/// </summary>
public class Magnet : SpecialItem
{
    /// <summary>The push each caught body gets away from the magnet when it is let go at the end.</summary>
    public const float ReleaseImpulse = 15f;

    /// <summary>Reach of the catch.</summary>
    public float radius = 5f;

    /// <summary>World units per second a caught body moves toward the magnet.</summary>
    public float moveSpeed = 10f;

    /// <summary>Seconds of game time a catch lasts.</summary>
    public float duration = 2f;

    /// <summary>Layers the catch sees.</summary>
    public int affectedLayers = Physics.AllLayers;

    /// <summary>Names of objects never caught.</summary>
    public List<string> listIgnoreName = [];

    /// <summary>The bodies caught now, each once.</summary>
    public List<Rigidbody> attractedObjects = [];

    /// <summary>Whether a catch is running.</summary>
    public bool isAttracting;

    /// <summary>What shows while a catch runs (switched on and off with it); may be none.</summary>
    public SceneObject? attractEffect;

    private Coroutine? release;

    // The pairs of a caught body's collider and the magnet's own that this magnet keeps apart: a caught body is
    // carried into the magnet, and touching it there would shove the magnet off before its catches. Let go, a
    // pair collides again once its two boxes have parted.
    private readonly List<(Collider Body, Collider Own)> keptApart = [];
    private readonly List<(Collider Body, Collider Own)> parting = [];

    // How near the centre a caught body comes: it is held at the magnet's rim, not inside it, so that it parts
    // from it again when thrown off, each body away from the side it came from.
    private float rim;

    /// <summary>
    /// Catches what is in reach. A catch still running is ended first: its bodies are let go (those in reach are
    /// caught again), so none stays frozen, and the new catch runs its whole time.
    /// </summary>
    public override void ActiveItems()
    {
        HashSet<Collider> own = HolderColliders(RagdollController);
        Rigidbody? self = GetComponent<Rigidbody>();
        StopRelease();
        RepelObjects(0f);
        rim = Rim();
        foreach (Collider col in Physics.OverlapSphere(transform.position, radius, affectedLayers))
        {
            Rigidbody? body = col.attachedRigidbody;
            if (body is null || body.IsDestroyed || body == self || own.Contains(col) || listIgnoreName.Contains(col.sceneObject.name) || attractedObjects.Contains(body))
            {
                continue;
            }

            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.useGravity = false;
            body.isKinematic = true;
            attractedObjects.Add(body);
            KeepApart(body);
        }

        release = StartCoroutine(ReleaseLater());
        isAttracting = true;
        attractEffect.OrNull()?.SetActive(true);
    }

    /// <summary>A catch cannot be ended early by switching the magnet off.</summary>
    public override void DeActiveItems()
    {
    }

    /// <summary>Lets every caught body go with a push of <paramref name="repelForce"/> away from the magnet.</summary>
    public void RepelObjects(float repelForce)
    {
        Vector3 centre = transform.position;
        foreach (Rigidbody body in attractedObjects)
        {
            if (!body.IsAlive())
            {
                continue;
            }

            body.isKinematic = false;
            body.useGravity = true;
            Vector3 away = body.position - centre;
            if (repelForce != 0f && away.LengthSquared() > 0f)
            {
                body.AddForce(Vector3.Normalize(away) * repelForce, ForceMode.Impulse);
            }
        }

        attractedObjects.Clear();
        parting.AddRange(keptApart);
        keptApart.Clear();
        isAttracting = false;
        if (attractEffect.IsAlive() && this.IsAlive())
        {
            attractEffect!.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        RejoinParted(all: false);
        if (!isAttracting)
        {
            return;
        }

        Vector3 centre = transform.position;
        float step = moveSpeed * Time.fixedDeltaTime;
        foreach (Rigidbody body in attractedObjects)
        {
            if (body.IsAlive())
            {
                body.position = StepToward(body.position, centre, step, rim);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A magnet removed or switched off mid-catch would otherwise leave its bodies hanging in the air for good.
        StopRelease();
        RepelObjects(0f);
        RejoinParted(all: true);
    }

    private static Vector3 StepToward(Vector3 from, Vector3 to, float step, float stop)
    {
        Vector3 d = to - from;
        float length = d.Length();
        if (length <= stop || length == 0f)
        {
            return from;
        }

        return length - step <= stop ? to - (d / length * stop) : from + (d / length * step);
    }

    private float Rim()
    {
        float r = 0f;
        foreach (Collider own in GetComponentsInChildren<Collider>())
        {
            if (own.enabled && !own.isTrigger)
            {
                Bounds b = own.bounds;
                r = MathF.Max(r, Vector3.Distance(transform.position, b.center) + b.extents.Length());
            }
        }

        return r;
    }

    private void KeepApart(Rigidbody body)
    {
        foreach (Collider own in GetComponentsInChildren<Collider>())
        {
            if (own.isTrigger)
            {
                continue;
            }

            foreach (Collider theirs in body.GetComponentsInChildren<Collider>())
            {
                if (theirs.isTrigger || theirs.attachedRigidbody != body)
                {
                    continue;
                }

                // Caught again before it parted from the last catch: it stays apart.
                if (parting.Remove((theirs, own)))
                {
                    keptApart.Add((theirs, own));
                }
                else if (!Physics.GetIgnoreCollision(theirs, own))
                {
                    Physics.IgnoreCollision(theirs, own);
                    keptApart.Add((theirs, own));
                }
            }
        }
    }

    // Gives the let-go pairs back to collision once apart (or all of them, when the magnet stops working).
    private void RejoinParted(bool all)
    {
        for (int i = parting.Count - 1; i >= 0; i--)
        {
            (Collider theirs, Collider own) = parting[i];
            bool gone = !theirs.IsAlive() || !own.IsAlive();
            if (gone || all || !theirs.bounds.Intersects(own.bounds))
            {
                if (!gone)
                {
                    Physics.IgnoreCollision(theirs, own, false);
                }

                parting.RemoveAt(i);
            }
        }
    }

    private void StopRelease()
    {
        if (release is not null)
        {
            StopCoroutine(release);
            release = null;
        }
    }

    private IEnumerator ReleaseLater()
    {
        yield return new WaitForSeconds(duration);
        release = null;
        RepelObjects(ReleaseImpulse);
    }
}
