using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;
using Game.Ragdoll;
using Shardwright;

namespace Game.Items;

/// <summary>
/// What makes an item explode. One <see cref="Explore"/> is one blast: it cuts into the voxel models within
/// <see cref="radius"/>, pushes the bodies there away, deals the same <see cref="damage"/> to every limb and breakable
/// object it reaches, and sets off the damage-sensitive bombs among them at once, inside its own loop. A bomb explodes
/// as often as <see cref="exploreCount"/> allows; the count is spent before anything else, so a chain that reaches
/// back to a bomb already going off finds it spent.
/// </summary>
public class Bomb : Behaviour
{
    /// <summary>The layer a blast never reaches, whatever its mask says.</summary>
    public const string IgnoredLayerName = "IgnoreCollision";

    /// <summary>Closer to the blast than this, a collider has no direction from it.</summary>
    public const float MinDirectionDistance = 0.00001f;

    /// <summary>Layers the blast's sphere sees.</summary>
    public int impactMask;

    /// <summary>Reach of the blast and of its push, in world units.</summary>
    public float radius;

    /// <summary>Strength of the push on bodies at the centre; it fades to nothing at <see cref="radius"/>.</summary>
    public float power;

    /// <summary>Damage to every limb and breakable object in reach, wherever it stands.</summary>
    public float damage;

    /// <summary>Strength of the cut into voxel models; 0 or less cuts nothing.</summary>
    public float destructionPower = 1f;

    /// <summary>Blasts left; at 0 or below <see cref="Explore"/> does nothing.</summary>
    public int exploreCount = 1;

    /// <summary>Keeps the object after a blast (a bomb that goes off again later).</summary>
    public bool keepObj;

    /// <summary>Puts the blast's effect under the bomb, so that it goes when the bomb goes.</summary>
    public bool setParent;

    /// <summary>Explodes before its first frame.</summary>
    public bool autoExplore;

    /// <summary>The effect copied at every blast.</summary>
    public SceneObject? exploreFX;

    /// <summary>Raised after the blast.</summary>
    public EventList onExlore = new();

    /// <summary>Raised before the blast.</summary>
    public EventList onBeginExplore = new();

    // Objects whose own colliders the blast passes over. Not copied with the template: each bomb starts with none.
    private readonly HashSet<SceneObject> ignore = [];

    /// <summary>Objects whose own colliders the blast passes over.</summary>
    public IReadOnlyCollection<SceneObject> Ignored => ignore;

    /// <summary>
    /// The layers a blast with <paramref name="mask"/> sees: the ignored layer is always left out. When the project
    /// has no such layer nothing is left out (another layer must not lose its blasts to a name that is missing).
    /// </summary>
    public static int QueryMask(int mask)
    {
        int layer = Layers.NameToLayer(IgnoredLayerName);
        return layer >= 0 ? mask & ~(1 << layer) : mask;
    }

    /// <summary>The direction of a blast at <paramref name="centre"/> toward <paramref name="target"/>; zero when they coincide.</summary>
    public static Vector3 Direction(Vector3 centre, Vector3 target)
    {
        Vector3 offset = target - centre;
        float length = offset.Length();
        return length >= MinDirectionDistance && float.IsFinite(length) ? offset / length : Vector3.Zero;
    }

    /// <summary>The blast, now (see the class). Nothing happens when no blasts are left.</summary>
    public virtual void Explore()
    {
        if (exploreCount <= 0 || IsDestroyed)
        {
            return;
        }

        exploreCount--;
        onBeginExplore.Invoke();
        SomethingHandle();
        Vector3 centre = transform.position;
        if (exploreFX.IsAlive())
        {
            SceneObject fx = Instantiate(exploreFX!, centre, Quaternion.Identity);
            if (setParent)
            {
                fx.transform.SetParent(transform, worldPositionStays: true);
            }
        }

        // Each blast asks for its own list: a chained blast below runs its own query before this loop goes on.
        Collider[] reached = Physics.OverlapSphere(centre, radius, QueryMask(impactMask));
        foreach (Collider collider in reached)
        {
            Hit(collider, centre);
        }

        onExlore.Invoke();
        if (!keepObj)
        {
            Destroy(sceneObject);
        }
    }

    /// <summary>Lets this bomb's blasts pass over the colliders on <paramref name="obj"/> itself (not those of its children).</summary>
    public void SetIgnore(SceneObject? obj)
    {
        if (obj is not null)
        {
            ignore.Add(obj);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (autoExplore)
        {
            Explore();
        }
    }

    /// <summary>What a kind of bomb does before its blast; nothing for a plain one.</summary>
    protected virtual void SomethingHandle()
    {
    }

    private static VoxelObject? FindModel(SceneObject owner) => owner.GetComponentInChildren<VoxelObject>();

    private void Hit(Collider collider, Vector3 centre)
    {
        // A blast earlier in this loop (a chained one) may have removed the object since the query.
        if (!collider.IsAlive() || collider.sceneObject is not { IsDestroyed: false } owner || ignore.Contains(owner))
        {
            return;
        }

        if (destructionPower > 0f && FindModel(owner) is { } model)
        {
            model.AddDestruction(destructionPower, centre, Direction(centre, collider.transform.position));
        }

        if (owner.GetComponent<Rigidbody>() is { IsDestroyed: false } body)
        {
            body.AddExplosionForce(power, centre, radius, 0f, ForceMode.Force);
        }

        owner.GetComponent<RagdollBodyPart>()?.TakeDamage(damage);
        owner.GetComponent<Destructible>()?.TakeDamage(Destructible.Truncate(damage));
        if (owner.GetComponent<InfluentByDamage>() is not null && owner.GetComponent<Bomb>() is { } chained)
        {
            chained.Explore();
        }
    }
}
