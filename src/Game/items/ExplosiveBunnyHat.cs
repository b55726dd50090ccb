using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Tween;

namespace Game.Items;

/// <summary>
/// The spawning hat. Each switch runs one series: every <see cref="interval"/> seconds it pulses and launches a
/// copy of <see cref="objectToSpawn"/> up out of its top, until <see cref="spawnCount"/> have gone. The count is
/// shared, so series that overlap stop together once it is reached.
/// </summary>
public class ExplosiveBunnyHat : SpecialItem
{
    /// <summary>Pulses, and its up direction places the spawns.</summary>
    public Transform? targetScale;

    /// <summary>What the hat launches.</summary>
    public SceneObject? objectToSpawn;

    /// <summary>Launches per series.</summary>
    public int spawnCount = 10;

    /// <summary>Seconds of game time between launches.</summary>
    public float interval = 0.5f;

    /// <summary>Strength of the launch.</summary>
    public float launchForce = 3f;

    /// <summary>How far a launch may lean from straight up.</summary>
    public float sideForce = 1f;

    /// <summary>Largest tilt of a spawn about x and z, in degrees.</summary>
    public float maxTiltAngle = 20f;

    /// <summary>The height scale of a pulse.</summary>
    public float scaleYFactor = 1.5f;

    /// <summary>Seconds of each half of a pulse.</summary>
    public float pulseDuration = 0.2f;

    /// <summary>Played at each launch; optional.</summary>
    public AudioSource? spawnSound;

    /// <summary>Launches so far; shared by the series that run at once.</summary>
    [NonSerialized]
    public int currentCount;

    // What this hat launched: it goes with the hat, so that removing the hat (Clear, Undo, Destroy) leaves no
    // little bomb hopping on to blow up in an emptied world.
    [NonSerialized]
    private readonly List<SceneObject> launched = [];

    /// <inheritdoc/>
    public override void ActiveItems() => StartCoroutine(Series());

    /// <inheritdoc/>
    public override void DeActiveItems()
    {
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (SceneObject spawned in launched)
        {
            if (spawned.IsAlive())
            {
                Destroy(spawned);
            }
        }

        launched.Clear();
    }

    private IEnumerator Series()
    {
        while (true)
        {
            bool spawn = currentCount < spawnCount;
            yield return new WaitForSeconds(interval);
            if (!spawn)
            {
                currentCount = 0;
                yield break;
            }

            Launch();
            currentCount++;
        }
    }

    private void Launch()
    {
        Vector3 up = Vector3.UnitY;
        if (targetScale.IsAlive())
        {
            targetScale!.TweenScaleY(scaleYFactor, pulseDuration).SetLoops(2, LoopType.Yoyo);
            up = targetScale!.up;
        }

        float x = GameRandom.Range(-maxTiltAngle, maxTiltAngle);
        float y = GameRandom.Range(0f, 360f);
        float z = GameRandom.Range(-maxTiltAngle, maxTiltAngle);
        if (!objectToSpawn.IsAlive())
        {
            return;
        }

        spawnSound.OrNull()?.Play();
        SceneObject spawned = Instantiate(objectToSpawn!, transform.position + up, MathEx.Euler(x, y, z));
        launched.RemoveAll(static s => !s.IsAlive());
        launched.Add(spawned);
        if (spawned.GetComponent<Rigidbody>() is { } rb)
        {
            Vector3 push = Vector3.UnitY + (GameRandom.InsideUnitSphere * sideForce);
            if (push.LengthSquared() > 0f)
            {
                rb.AddForce(Vector3.Normalize(push) * launchForce, ForceMode.Impulse);
            }
        }
    }
}
