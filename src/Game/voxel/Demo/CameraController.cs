using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Shardwright;

/// <summary>
/// The first-person camera of the demonstration: after every frame's updates it sits at the player's head
/// (or eases toward it in smooth mode), and it can shake for a while around the head.
/// </summary>
public sealed class CameraController : Behaviour
{
    private bool claimed;

    private static readonly InstanceSlot<CameraController> Registered = new();

    /// <summary>Where the camera sits.</summary>
    public Transform? head;

    /// <summary>A shake is under way.</summary>
    public bool shaking;

    /// <summary>How fast smooth mode eases toward the head (per second).</summary>
    public float smooth = 10f;

    /// <summary>The camera eases toward the head instead of sitting on it.</summary>
    public bool inSmoothMode;

    /// <summary>The running shake.</summary>
    public Coroutine? currentShake;

    /// <summary>Kept with the rig; nothing reads it.</summary>
    public Vector3 offset;

    /// <summary>The weapons' holder (kept with the rig; nothing reads it).</summary>
    public SceneObject? weapons;

    /// <summary>The inventory's object (kept with the rig; nothing reads it).</summary>
    public SceneObject? inventory;

    /// <summary>The registered camera of this run, if any.</summary>
    public static CameraController? instance => Registered.Value;

    /// <summary>Eases toward the head from now on.</summary>
    public void StartSmooth() => inSmoothMode = true;

    /// <summary>Sits on the head again.</summary>
    public void StopSmooth() => inSmoothMode = false;

    /// <summary>Shakes the camera for <paramref name="duration"/> seconds by up to <paramref name="magnitude"/>; ignored while a shake runs.</summary>
    public void Shake(float duration, float magnitude)
    {
        if (currentShake is not null)
        {
            return;
        }

        Coroutine run = StartCoroutine(Shaking(duration, magnitude));

        // A shake of no length ends inside the call; its handle is not kept then.
        currentShake = run.IsDone ? null : run;
    }

    /// <inheritdoc/>
    protected override void Awake() => claimed = DemoInstance.Claim(Registered, this);

    /// <inheritdoc/>
    protected override void Start()
    {
        InputModule.Current.CursorLocked = true;
        shaking = false;
        inSmoothMode = false;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (!head.IsAlive() || shaking)
        {
            return;
        }

        transform.position = inSmoothMode
            ? Vector3.Lerp(transform.position, head!.position, Math.Clamp(Time.deltaTime * smooth, 0f, 1f))
            : head!.position;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // A second one, destroyed at once, leaves the first one's cursor lock alone.
        if (claimed)
        {
            Registered.ClearIf(this);
            InputModule.Current.CursorLocked = false;
        }
    }

    private IEnumerator Shaking(float duration, float magnitude)
    {
        shaking = true;
        try
        {
            float elapsed = 0f;
            while (elapsed < duration)
            {
                if (head.IsAlive())
                {
                    transform.position = head!.position + new Vector3(GameRandom.Range(-1f, 1f) * magnitude, GameRandom.Range(-1f, 1f) * magnitude, 0f);
                }

                elapsed += Time.deltaTime;
                yield return null;
            }

            if (head.IsAlive())
            {
                transform.position = head!.position;
            }
        }
        finally
        {
            // Also when the routine is stopped early, so that later shakes are not refused for good.
            currentShake = null;
            shaking = false;
        }
    }
}
