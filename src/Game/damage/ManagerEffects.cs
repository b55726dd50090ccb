using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Frame;
using Game.Ragdoll;
using Game.World;

namespace Game.Damage;

/// <summary>
/// The scene's pools of fire effects: flames for body parts and for burnable objects, and the fire areas that
/// molotovs and gas cans leave. Every copy is made when the manager wakes, inactive under it; a request takes the
/// first entry that is not active in the scene (its own flag off, or an object above it switched off), so a flame
/// left on an object that was hidden is free again. Only when none is free does a pool grow.
/// </summary>
public sealed class ManagerEffects : Behaviour, IRagdollFireEffects
{
    /// <summary>Resource path of the body-part flame.</summary>
    public const string RagdollFirePath = "Effects/RagdollFire/RagdollFire";

    /// <summary>Resource path of the molotov's fire area.</summary>
    public const string MolotovFirePath = "Effects/FireArea/MolotovEffect";

    /// <summary>Resource path of the gas can's fire area.</summary>
    public const string GasCanFirePath = "Effects/FireArea/GasCanEffect";

    /// <summary>Resource path of the burnable-object flame.</summary>
    public const string ObjectFirePath = "Effects/FireArea/FireOnActiveManager";

    /// <summary>Seconds a fire area waits, placed but inactive, before it starts.</summary>
    public const float FireAreaStartDelay = 0.1f;

    private static readonly InstanceSlot<ManagerEffects> Current = new();

    /// <summary>The body-part flame template.</summary>
    public SceneObject? fireRagDollEffect;

    /// <summary>The molotov fire-area template.</summary>
    public SceneObject? molotovFireAre;

    /// <summary>The gas-can fire-area template.</summary>
    public SceneObject? gasCanFireAre;

    /// <summary>The burnable-object flame template.</summary>
    public SceneObject? fireOnActiveManager;

    /// <summary>Pool of body-part flames.</summary>
    public List<SceneObject> listFireOnRagdollEffect = [];

    /// <summary>Pool of molotov fire areas.</summary>
    public List<SceneObject> listMolotovAreaCircle = [];

    /// <summary>Pool of gas-can fire areas.</summary>
    public List<SceneObject> listGasBombAreaCircle = [];

    /// <summary>Pool of burnable-object flames.</summary>
    public List<SceneObject> listFireOnActiveManagerCircle = [];

    /// <summary>Copies made per pool.</summary>
    public int mountBulletHoleSpawn = 200;

    /// <summary>Kept for the scene's data; the fire-area pools are as large as the others.</summary>
    public int mountFireAreaSpawn = 200;

    // Fire areas placed and waiting for their start: inactive, yet not free, so a second request in that
    // moment gets an area of its own instead of moving this one away.
    private readonly HashSet<SceneObject> waitingToStart = [];

    // Counts the takings back of every fire area, so that an area's start still due from before one stays off.
    private int fireAreaClears;

    private readonly Dictionary<List<SceneObject>, OnceWarning> exhausted = [];

    // Copies per pool asked for by the last fill, and whether an effect was handed out since: a rebuild of pools
    // that nothing has used would only make the same copies again.
    private int filledWith = -1;
    private bool handedOutSinceFill;

    /// <summary>The first live manager of the run; null when there is none.</summary>
    public static ManagerEffects? instance => Current.Value;

    /// <summary>How many times this manager has filled its pools: once when it wakes, once more for each rebuild of used pools.</summary>
    public int PoolFills { get; private set; }

    /// <summary>A free effect of <paramref name="listObjects"/>, else a new entry; null when the pool has nothing to copy.</summary>
    public ParticleSystem? GetEffect(List<SceneObject> listObjects)
    {
        foreach (SceneObject entry in listObjects)
        {
            if (entry.IsAlive() && !entry.activeInHierarchy && !waitingToStart.Contains(entry) && entry.GetComponent<ParticleSystem>() is { } free)
            {
                handedOutSinceFill = true;
                return free;
            }
        }

        // Every entry is busy: copy the first one as it stands, or the template when the first is gone.
        SceneObject? source = listObjects.Count > 0 && listObjects[0].IsAlive() ? listObjects[0] : TemplateOf(listObjects);
        if (source is null || source.GetComponent<ParticleSystem>() is null)
        {
            Exhausted(listObjects).Write("ManagerEffects on '" + ObjectName + "': a pool has no free effect and nothing to copy; the effect is skipped.", this);
            return null;
        }

        // The copy starts switched off like every other entry, so that a fire area starts where it is put.
        SceneObject copy = EngineObject.Instantiate(source, source.transform.position, source.transform.rotation, transform);
        copy.SetActive(false);
        listObjects.Add(copy);
        handedOutSinceFill = true;
        return copy.GetComponent<ParticleSystem>();
    }

    /// <summary>A flame on <paramref name="bodyPart"/>, and its death by fire after its burn time if it still exists then.</summary>
    public void SetFireOnRagDoll(RagdollBodyPart? bodyPart)
    {
        if (!bodyPart.IsAlive() || GetEffect(listFireOnRagdollEffect) is not { } flame)
        {
            return;
        }

        // The template plays when it is switched on.
        flame.sceneObject.SetActive(true);
        flame.transform.SetParent(bodyPart!.transform, worldPositionStays: true);
        flame.transform.localPosition = Vector3.Zero;
        StartCoroutine(DieByFire(bodyPart));
    }

    /// <summary>A playing flame on the burnable object of <paramref name="positionSpawn"/>, at its origin.</summary>
    public void SetFireActionManagerObject(ActionManager? positionSpawn) => SetFireActionManagerObject(positionSpawn, Vector3.Zero);

    /// <summary>A playing flame on the burnable object of <paramref name="positionSpawn"/>, at the local position <paramref name="offset"/>.</summary>
    public void SetFireActionManagerObject(ActionManager? positionSpawn, Vector3 offset) => PlaceFlame(listFireOnActiveManagerCircle, positionSpawn, offset);

    /// <summary>Like <see cref="SetFireActionManagerObject(ActionManager?)"/>, but with a body-part flame.</summary>
    public void SetFireActionObject(ActionManager? positionSpawn) => PlaceFlame(listFireOnRagdollEffect, positionSpawn, Vector3.Zero);

    /// <summary>A molotov fire area at the world point <paramref name="positionSpawn"/>.</summary>
    public void SetMolotovFireAreaSpawn(Vector3 positionSpawn) => PlaceFireArea(listMolotovAreaCircle, positionSpawn);

    /// <summary>A gas-can fire area at the world point <paramref name="positionSpawn"/>.</summary>
    public void SetGasFireAreaSpawn(Vector3 positionSpawn) => PlaceFireArea(listGasBombAreaCircle, positionSpawn);

    /// <summary>Takes <paramref name="effect"/> back if it is a body-part flame of this manager; anything else is left alone.</summary>
    public void RestoreFireOnRagdollEffects(ParticleSystem? effect) => TakeBack(listFireOnRagdollEffect, effect);

    /// <summary>Takes <paramref name="effect"/> back if it is a burnable-object flame of this manager; anything else is left alone.</summary>
    public void RestoreFireOnActiveManagerEffects(ParticleSystem? effect) => TakeBack(listFireOnActiveManagerCircle, effect);

    /// <summary>Takes back every live body-part flame.</summary>
    public void RestoreFireOnRagdollEffects() => TakeBackAll(listFireOnRagdollEffect);

    /// <summary>Takes back every live burnable-object flame.</summary>
    public void RestoreFireOnActiveManagerEffects() => TakeBackAll(listFireOnActiveManagerCircle);

    /// <summary>
    /// Puts every molotov and gas-can fire area back into its pool, also one laid but not yet started, so that
    /// nothing goes on burning on the ground of an emptied world.
    /// </summary>
    public void RestoreFireAreas()
    {
        TakeBackAll(listMolotovAreaCircle);
        TakeBackAll(listGasBombAreaCircle);
        waitingToStart.Clear();
        fireAreaClears++;
    }

    /// <summary>Puts <paramref name="effect"/> under the manager, stopped and switched off, whichever pool it came from.</summary>
    public void RestoreEffects(ParticleSystem? effect)
    {
        // A particle system's own IsAlive asks whether it still plays, so liveness is read from the flag.
        if (effect is null || effect.IsDestroyed || effect.sceneObject.IsDestroyed)
        {
            return;
        }

        effect.transform.SetParent(transform);
        effect.Stop();
        effect.sceneObject.SetActive(false);
    }

    /// <summary>Stops and switches off every live body-part flame where it is.</summary>
    public void ResetBloodWater()
    {
        foreach (SceneObject entry in listFireOnRagdollEffect)
        {
            if (entry.IsAlive())
            {
                entry.GetComponent<ParticleSystem>()?.Stop();
                entry.SetActive(false);
            }
        }
    }

    /// <summary>The body-part flame pool.</summary>
    public List<SceneObject> GetListFireOnRagdoll() => listFireOnRagdollEffect;

    /// <summary>
    /// Makes the four pools anew. The copies of the old pools are destroyed, so a rebuild never leaves a second set
    /// of hidden effects behind; flames in use go with them. Pools that nothing has used since they were filled are
    /// kept as they are: the spawn manager asks for a rebuild as it wakes, in the same load that filled them.
    /// </summary>
    public void RespawnEffectOnActiveManager()
    {
        if (PoolsAsFilled())
        {
            return;
        }

        foreach (List<SceneObject> pool in Pools())
        {
            foreach (SceneObject entry in pool)
            {
                if (entry.IsAlive())
                {
                    SceneObject.Destroy(entry);
                }
            }
        }

        waitingToStart.Clear();
        exhausted.Clear();
        listFireOnRagdollEffect = [];
        listMolotovAreaCircle = [];
        listGasBombAreaCircle = [];
        listFireOnActiveManagerCircle = [];
        FillPools();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (instance is null)
        {
            Current.Set(this);
            RagdollLinks.SetFireEffects(this);

            // A spawn manager that wakes later rebuilds the pools of whichever manager is live then.
            SpawnLinks.RespawnEffects = static () => instance?.RespawnEffectOnActiveManager();
        }

        fireRagDollEffect = LoadTemplate(RagdollFirePath);
        molotovFireAre = LoadTemplate(MolotovFirePath);
        gasCanFireAre = LoadTemplate(GasCanFirePath);
        fireOnActiveManager = LoadTemplate(ObjectFirePath);
        FillPools();
    }

    private SceneObject? LoadTemplate(string path)
    {
        SceneObject? template = Resources.Contains(path) ? Resources.Load(path) : null;
        if (template is null)
        {
            Log.Warning("ManagerEffects: no effect template at \"" + path + "\"; its pool stays empty and its effects are skipped.", this);
        }
        else if (template.GetComponent<ParticleSystem>() is null)
        {
            Log.Warning("ManagerEffects: the effect template at \"" + path + "\" has no particle system on its root; its pool stays empty.", this);
            template = null;
        }

        return template;
    }

    private void FillPools()
    {
        int count = Math.Max(0, mountBulletHoleSpawn);
        PoolIfAny(fireRagDollEffect, listFireOnRagdollEffect, count);
        PoolIfAny(molotovFireAre, listMolotovAreaCircle, count);
        PoolIfAny(gasCanFireAre, listGasBombAreaCircle, count);
        PoolIfAny(fireOnActiveManager, listFireOnActiveManagerCircle, count);
        filledWith = count;
        handedOutSinceFill = false;
        PoolFills++;
    }

    // Whether the pools are still what the last fill made: nothing handed out, the size asked for unchanged, and
    // every copy there, switched off under the manager (the lists are open, so they are looked at, not trusted).
    private bool PoolsAsFilled()
    {
        if (handedOutSinceFill || filledWith != Math.Max(0, mountBulletHoleSpawn))
        {
            return false;
        }

        foreach (List<SceneObject> pool in Pools())
        {
            foreach (SceneObject entry in pool)
            {
                if (!entry.IsAlive() || entry.activeSelf || !ReferenceEquals(entry.transform.parent, transform))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void PoolIfAny(SceneObject? template, List<SceneObject> pool, int count)
    {
        if (template is not null)
        {
            PoolingObjects.PoolingObject(template, pool, count, transform, false);
        }
    }

    private IEnumerable<List<SceneObject>> Pools() =>
        [listFireOnRagdollEffect, listMolotovAreaCircle, listGasBombAreaCircle, listFireOnActiveManagerCircle];

    private SceneObject? TemplateOf(List<SceneObject> pool)
    {
        SceneObject? template = ReferenceEquals(pool, listFireOnRagdollEffect) ? fireRagDollEffect
            : ReferenceEquals(pool, listMolotovAreaCircle) ? molotovFireAre
            : ReferenceEquals(pool, listGasBombAreaCircle) ? gasCanFireAre
            : ReferenceEquals(pool, listFireOnActiveManagerCircle) ? fireOnActiveManager
            : null;
        return template.IsAlive() ? template : null;
    }

    private OnceWarning Exhausted(List<SceneObject> pool)
    {
        if (!exhausted.TryGetValue(pool, out OnceWarning? warning))
        {
            warning = new OnceWarning();
            exhausted[pool] = warning;
        }

        return warning;
    }

    private void PlaceFlame(List<SceneObject> pool, ActionManager? positionSpawn, Vector3 offset)
    {
        if (!positionSpawn.IsAlive() || GetEffect(pool) is not { } flame)
        {
            return;
        }

        flame.transform.SetParent(positionSpawn!.transform, worldPositionStays: true);
        flame.transform.localPosition = offset;
        flame.sceneObject.SetActive(true);
        flame.Play();
    }

    private void PlaceFireArea(List<SceneObject> pool, Vector3 positionSpawn)
    {
        if (GetEffect(pool) is not { } area)
        {
            return;
        }

        area.transform.position = positionSpawn;
        waitingToStart.Add(area.sceneObject);
        StartCoroutine(StartFireArea(area.sceneObject));
        area.Play();
    }

    private IEnumerator StartFireArea(SceneObject area)
    {
        int clears = fireAreaClears;
        try
        {
            yield return new WaitForSeconds(FireAreaStartDelay);
            if (area.IsAlive() && clears == fireAreaClears)
            {
                area.SetActive(true);
            }
        }
        finally
        {
            if (clears == fireAreaClears)
            {
                waitingToStart.Remove(area);
            }
        }
    }

    private IEnumerator DieByFire(RagdollBodyPart bodyPart)
    {
        yield return new WaitForSeconds(bodyPart.timeFireToDie);
        if (bodyPart.IsAlive())
        {
            bodyPart.DeadByFire();
        }
    }

    private void TakeBack(List<SceneObject> pool, ParticleSystem? effect)
    {
        if (effect is null || effect.IsDestroyed || effect.sceneObject.IsDestroyed || !pool.Contains(effect.sceneObject))
        {
            return;
        }

        effect.Stop();
        effect.sceneObject.SetActive(false);
        effect.transform.SetParent(transform);
    }

    private void TakeBackAll(List<SceneObject> pool)
    {
        foreach (SceneObject entry in pool)
        {
            if (entry.IsAlive())
            {
                entry.GetComponent<ParticleSystem>()?.Stop();
                entry.SetActive(false);
                entry.transform.SetParent(transform);
            }
        }
    }
}
