using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Ragdoll;

namespace Game.Items;

/// <summary>
/// A gun that, switched on, throws a jagged bolt from its muzzle to every object inside its trigger volume and
/// strikes each of them every frame: the struck object is set alight, a limb or breakable object takes
/// <see cref="damage"/>, and a bomb that damage sets off explodes. With nothing in the volume one free bolt goes
/// straight ahead and strikes nothing. The bolts' lines are made when a bolt is made and kept while it lasts.
/// </summary>
public class LightningGun : SpecialItem
{
    /// <summary>The gun draws and strikes only while this is set.</summary>
    public bool enabledEffect = true;

    /// <summary>The muzzle: where every bolt starts.</summary>
    public Transform? attachPoint;

    /// <summary>The free bolt's direction in the muzzle's own space.</summary>
    public Vector3 scanDirection = Vector3.UnitZ;

    /// <summary>Length of the free bolt.</summary>
    public float maxScanDistance = 10f;

    /// <summary>Kept for the templates; the volume's own layers decide what it sees.</summary>
    public int targetLayer = Physics.AllLayers;

    /// <summary>The look of every bolt line.</summary>
    public Material? lightningMaterial;

    /// <summary>Points along each bolt line.</summary>
    public int lightningSegmentCount = 15;

    /// <summary>How far the bolts wander: inner points move up to one and a half times this across the bolt.</summary>
    public float noiseAmplitude = 0.3f;

    /// <summary>Damage of one strike; every frame an object stays in the volume is one strike.</summary>
    public float damage = 0.3f;

    /// <summary>Lines per bolt.</summary>
    public int subBoltCount = 5;

    /// <summary>Width of a bolt line at the muzzle.</summary>
    public float boltStartWidth = 0.03f;

    /// <summary>Width of a bolt line at its far end.</summary>
    public float boltEndWidth = 0.012f;

    /// <summary>Writes a log line for every strike (each frame, each object): for looking into the gun, off in play.</summary>
    public bool logTicks;

    /// <summary>What shows and sounds while the gun is on (switched with it); may be none.</summary>
    public SceneObject? activeEffect;

    /// <summary>The bolts drawn now.</summary>
    public List<Lightning> activeBolts = [];

    /// <summary>The colliders inside the volume, in the order they came in (one that came in twice is listed twice).</summary>
    public List<Collider> hits = [];

    private readonly List<Transform> targets = [];
    private Vector3[] scratch = [];

    /// <summary>Switches the bolts on.</summary>
    public override void ActiveItems()
    {
        enabledEffect = true;
        activeEffect.OrNull()?.SetActive(true);
    }

    /// <summary>Switches the bolts off; they go at the next frame.</summary>
    public override void DeActiveItems()
    {
        enabledEffect = false;
        activeEffect.OrNull()?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!enabledEffect || !attachPoint.IsAlive())
        {
            ClearBolts();
            return;
        }

        Vector3 muzzle = attachPoint!.position;
        CollectTargets();
        if (targets.Count > 0)
        {
            AimAtTargets();
        }
        else
        {
            AimAhead(muzzle + (attachPoint.TransformDirection(Unit(scanDirection)) * maxScanDistance));
        }

        // A paused game strikes nothing: burning and damage stand still with the rest of game time.
        bool striking = Time.timeScale > 0f;
        float jitter = 1.5f * noiseAmplitude;
        for (int i = activeBolts.Count - 1; i >= 0; i--)
        {
            if (i >= activeBolts.Count)
            {
                continue;
            }

            Lightning bolt = activeBolts[i];
            foreach (LineRenderer line in bolt.subLineRenderers)
            {
                if (line.IsAlive())
                {
                    JaggedLine.Draw(line, muzzle, bolt.targetPosition, lightningSegmentCount, jitter, ref scratch);
                }
            }

            if (striking && bolt.targetTransform.IsAlive())
            {
                bolt.tickTimer = 0f;
                Tick(bolt.targetTransform!);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // The gun's body hears every trigger it touches too; another volume is nothing to strike.
        if (!other.isTrigger)
        {
            hits.Add(other);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) => hits.Remove(other);

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > JaggedLine.MinLength ? v / length : Vector3.Zero;
    }

    // The distinct transforms of the listed colliders, in the order they came in. A collider destroyed inside the
    // volume is dropped here: its exit may come only with the next physics step, or not at all.
    private void CollectTargets()
    {
        hits.RemoveAll(c => !c.IsAlive());
        targets.Clear();
        foreach (Collider hit in hits)
        {
            Transform t = hit.transform;
            if (!targets.Contains(t))
            {
                targets.Add(t);
            }
        }
    }

    private void AimAtTargets()
    {
        for (int i = activeBolts.Count - 1; i >= 0; i--)
        {
            Transform? target = activeBolts[i].targetTransform;
            if (target is null || !targets.Contains(target))
            {
                DestroyLines(activeBolts[i].subLineRenderers);
                activeBolts.RemoveAt(i);
            }
        }

        foreach (Transform target in targets)
        {
            if (BoltOf(target) is { } bolt)
            {
                bolt.targetPosition = target.position;
            }
            else
            {
                activeBolts.Add(NewBolt(target, target.position));
            }
        }
    }

    // A loop, not a search with a closure: this runs for every target every frame.
    private Lightning? BoltOf(Transform target)
    {
        foreach (Lightning bolt in activeBolts)
        {
            if (bolt.targetTransform == target)
            {
                return bolt;
            }
        }

        return null;
    }

    private void AimAhead(Vector3 scanPoint)
    {
        if (activeBolts.Count > 1)
        {
            ClearBolts();
        }

        if (activeBolts.Count == 1)
        {
            // The lone bolt is kept, lines and all, but it strikes nothing now: what it struck has left the volume.
            activeBolts[0].targetTransform = null;
            activeBolts[0].targetPosition = scanPoint;
        }
        else
        {
            activeBolts.Add(NewBolt(null, scanPoint));
        }
    }

    private void ClearBolts()
    {
        foreach (Lightning bolt in activeBolts)
        {
            DestroyLines(bolt.subLineRenderers);
        }

        activeBolts.Clear();
    }

    private Lightning NewBolt(Transform? target, Vector3 end)
    {
        var bolt = new Lightning { targetTransform = target, targetPosition = end };
        for (int i = 0; i < subBoltCount; i++)
        {
            bolt.subLineRenderers.Add(NewBoltLine());
        }

        return bolt;
    }

    private LineRenderer NewBoltLine()
    {
        LineRenderer line = NewLine("LightningLine", transform, lightningMaterial, lightningSegmentCount, 1f);
        line.startWidth = boltStartWidth;
        line.endWidth = boltEndWidth;
        return line;
    }

    // One strike on what a bolt reaches. An object switched off inside the volume is dropped from the list instead:
    // every listed collider on it goes, whichever of its colliders came in.
    private void Tick(Transform target)
    {
        SceneObject obj = target.sceneObject;
        if (!obj.activeInHierarchy)
        {
            hits.RemoveAll(c => !c.IsAlive() || c.transform == target);
            return;
        }

        if (logTicks)
        {
            Log.Info("Lightning tick on: " + obj.name, this);
        }

        ImpactFire.Ignite(obj);
        DamageTargets.HitAndSetOff(obj, damage);
    }
}
