using System.Collections;
using Engine.Core;
using Engine.Physics;
using Engine.Tween;
using Game.Damage;
using Game.Frame;

namespace Game.Items;

/// <summary>
/// The charging bomb. Its first contact lifts it, lets it float and switches its row of objects on one by one;
/// once charged, switching it on sets fire to everything within <see cref="detectionRadius"/> and blows it up.
/// It can blow up again after that: it stays charged.
/// </summary>
public class Ebomb : SpecialItem
{
    /// <summary>How high the first contact lifts the bomb.</summary>
    public const float LiftHeight = 2f;

    /// <summary>Seconds the lift takes.</summary>
    public const float LiftSeconds = 1f;

    /// <summary>Seconds between the last object switched on and the bomb being ready.</summary>
    public const float ReadyDelay = 0.5f;

    /// <summary>Switched on one by one while charging, in list order.</summary>
    public List<SceneObject> objectsToActivate = [];

    /// <summary>Seconds of game time before each object of <see cref="objectsToActivate"/> is switched on.</summary>
    public float activationInterval = 1f;

    /// <summary>Radius of the sphere set on fire.</summary>
    public float detectionRadius = 5f;

    /// <summary>Layers of the sphere set on fire.</summary>
    public int detectionLayer = Physics.AllLayers;

    /// <summary>Kept for the item's bomb; the charging bomb's own blast does not use it.</summary>
    public Bomb? bomb;

    /// <summary>The effect copied at each blast.</summary>
    public SceneObject? exploreFX;

    /// <summary>Shown while charging.</summary>
    public SceneObject? chargeFX;

    /// <summary>The bomb's body: lifted, made to float while charging and hidden by the blast.</summary>
    public Collider? bombCol;

    /// <summary>The blast's sound.</summary>
    public SingleSound? sound;

    /// <summary>The running charge, or null.</summary>
    [NonSerialized]
    public Coroutine? sequenceRoutine;

    /// <summary>Charged: only now does <see cref="ActiveItems"/> set things on fire.</summary>
    [NonSerialized]
    public bool isReady;

    /// <summary>The charge has begun (it never begins twice).</summary>
    [NonSerialized]
    public bool isCharge;

    /// <inheritdoc/>
    public override void ActiveItems() => FireArea();

    /// <summary>Writes the name of each object of <paramref name="objects"/> to the log, one line each.</summary>
    protected virtual void OnObjectsCollected(List<SceneObject> objects)
    {
        foreach (SceneObject o in objects)
        {
            Log.Info("Collected: " + o.name, this);
        }
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (isCharge)
        {
            return;
        }

        sequenceRoutine ??= StartCoroutine(Charge());
        if (chargeFX.IsAlive())
        {
            chargeFX!.SetActive(true);
        }

        if (!bombCol.IsAlive())
        {
            return;
        }

        Transform body = bombCol!.transform;
        if (bombCol.attachedRigidbody is { } rb)
        {
            // A floating body must not keep its fall: the lift places it, nothing else should move it.
            rb.useGravity = false;
            rb.velocity = System.Numerics.Vector3.Zero;
            rb.TweenMove(rb.position + (System.Numerics.Vector3.UnitY * LiftHeight), LiftSeconds);
        }
        else
        {
            body.TweenMoveY(body.position.Y + LiftHeight, LiftSeconds);
        }
    }

    private IEnumerator Charge()
    {
        isCharge = true;
        foreach (SceneObject o in objectsToActivate)
        {
            yield return new WaitForSeconds(activationInterval);
            if (o.IsAlive())
            {
                o.SetActive(true);
            }
        }

        yield return new WaitForSeconds(ReadyDelay);
        sequenceRoutine = null;
        isReady = true;
        if (bombCol.IsAlive() && bombCol!.attachedRigidbody is { } rb)
        {
            rb.useGravity = true;
            rb.WakeUp();
        }

        if (chargeFX.IsAlive())
        {
            chargeFX!.SetActive(false);
        }
    }

    private void FireArea()
    {
        if (!isReady)
        {
            return;
        }

        foreach (Collider col in Physics.OverlapSphere(transform.position, detectionRadius, detectionLayer))
        {
            ImpactFire.Ignite(col.sceneObject);
        }

        if (!bombCol.IsAlive())
        {
            return;
        }

        if (exploreFX.IsAlive())
        {
            Instantiate(exploreFX!, bombCol!.transform.position, System.Numerics.Quaternion.Identity);
        }

        // The body goes dark with the blast, and a source on it would fall silent with it.
        sound.OrNull()?.PlayDetached();
        bombCol!.sceneObject.SetActive(false);
    }
}
