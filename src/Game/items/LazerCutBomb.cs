using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Items;

/// <summary>
/// The cutting bomb. Switched on, it counts down with a light that blinks faster and faster, then blows up and
/// fires a <see cref="bullet"/> along each of its <see cref="directionTransforms"/>. Its damage is all in those
/// projectiles.
/// </summary>
public class LazerCutBomb : SpecialItem
{
    /// <summary>What the aiming ray writes when it finds something (only with <see cref="debugRay"/>).</summary>
    public const string RayHitLog = "ahoy";

    /// <summary>Seconds between the blast and the body being hidden.</summary>
    public const float HideDelay = 0.5f;

    /// <summary>Seconds of the countdown.</summary>
    public float countdownTime = 5f;

    /// <summary>Blinks during the countdown; optional.</summary>
    public Light? blinkLight;

    /// <summary>The blink's colour (the light keeps its own).</summary>
    public Color blinkColor = new(1f, 0f, 0f, 1f);

    /// <summary>The first, slowest blink, in seconds.</summary>
    public float blinkMaxInterval = 0.5f;

    /// <summary>The last, fastest blink, in seconds.</summary>
    public float blinkMinInterval = 0.05f;

    /// <summary>Kept for the item's look; not read.</summary>
    public float rayLength = 10f;

    /// <summary>Reach of the aiming ray along each direction.</summary>
    public float lineDistance = 10f;

    /// <summary>Writes <see cref="RayHitLog"/> when an aiming ray hits something: a developer's check of the directions, off in play.</summary>
    public bool debugRay;

    /// <summary>The projectile fired along each direction.</summary>
    public SceneObject? bullet;

    /// <summary>Played as the light comes on at each blink; optional.</summary>
    public AudioSource? blinkSound;

    /// <summary>The blast's effect.</summary>
    public SceneObject? exploreFX;

    /// <summary>The bomb's body, hidden after the blast; the projectiles never touch it.</summary>
    public Collider? bombCol;

    /// <summary>Kept for the item's look; not read.</summary>
    public LineRenderer? linePrefab;

    /// <summary>One projectile leaves from each, along its forward.</summary>
    public List<Transform> directionTransforms = [];

    /// <summary>The running countdown, or null.</summary>
    [NonSerialized]
    public Coroutine? countdownCoroutine;

    /// <summary>The length of a blink with <paramref name="timer"/> seconds of the countdown left.</summary>
    public float BlinkInterval(float timer) =>
        blinkMaxInterval + ((blinkMinInterval - blinkMaxInterval) * Math.Clamp(1f - (timer / countdownTime), 0f, 1f));

    /// <inheritdoc/>
    public override void ActiveItems() => countdownCoroutine ??= StartCoroutine(Countdown());

    private IEnumerator Countdown()
    {
        float timer = countdownTime;
        while (timer > 0f)
        {
            float step = BlinkInterval(timer);
            SetLight(true);
            blinkSound.OrNull()?.Play();
            yield return new WaitForSeconds(step / 2f);
            SetLight(false);
            yield return new WaitForSeconds(step / 2f);
            timer -= step;
        }

        SetLight(false);
        Explode();
        yield return new WaitForSeconds(HideDelay);
        countdownCoroutine = null;
        if (bombCol.IsAlive())
        {
            bombCol!.sceneObject.SetActive(false);
        }
    }

    private void SetLight(bool on)
    {
        if (blinkLight.IsAlive())
        {
            blinkLight!.enabled = on;
        }
    }

    private void Explode()
    {
        Vector3 centre = bombCol.IsAlive() ? bombCol!.transform.position : transform.position;
        if (exploreFX.IsAlive())
        {
            Instantiate(exploreFX!, centre, Quaternion.Identity);
        }

        foreach (Transform dir in directionTransforms)
        {
            if (!dir.IsAlive())
            {
                continue;
            }

            if (bullet.IsAlive())
            {
                SceneObject shot = Instantiate(bullet!, dir.position, dir.rotation);
                if (shot.GetComponent<Collider>() is { } shotCol && bombCol.IsAlive())
                {
                    Physics.IgnoreCollision(shotCol, bombCol!);
                }
            }

            if (debugRay && Physics.Raycast(dir.position, dir.forward, lineDistance))
            {
                Log.Info(RayHitLog, this);
            }
        }
    }
}
