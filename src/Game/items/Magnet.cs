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
        isAttracting = false;
        if (attractEffect.IsAlive() && this.IsAlive())
        {
            attractEffect!.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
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
                body.position = StepToward(body.position, centre, step);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A magnet removed or switched off mid-catch would otherwise leave its bodies hanging in the air for good.
        StopRelease();
        RepelObjects(0f);
    }

    private static Vector3 StepToward(Vector3 from, Vector3 to, float step)
    {
        Vector3 d = to - from;
        float length = d.Length();
        return length <= step || length == 0f ? to : from + (d / length * step);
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
