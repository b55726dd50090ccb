using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Shardwright;

/// <summary>
/// A weapon held in front of the first-person camera: it sways against the player's motion, hits the voxel
/// models in front of the camera while the left button is held (once per <see cref="fireCycle"/>), or, when
/// throwable, throws a copy of <see cref="throwingPrefab"/> on the right button and shows up again 3 s later.
/// </summary>
public sealed class Demo_Weapon : Behaviour
{
    /// <summary>How far the weapon lags per unit of the player's speed.</summary>
    public float posOffset = 0.002f;

    /// <summary>Smoothing time of the sway, in seconds.</summary>
    public float posSmooth = 0.1f;

    /// <summary>The camera that aims hits and throws.</summary>
    public Camera? mainCamera;

    /// <summary>The weapon hits with the left button.</summary>
    public bool isHitable;

    /// <summary>Seconds between hits.</summary>
    public float fireCycle = 0.5f;

    /// <summary>Strength of a hit on a voxel model.</summary>
    public float hitStrength = 5f;

    /// <summary>Distance in front of the camera of the hit's centre.</summary>
    public float hitOffset = 1.5f;

    /// <summary>Reach of a hit around its centre.</summary>
    public float hitRadius = 0.5f;

    /// <summary>Layers a hit reaches.</summary>
    public int hitLayer = Layers.All;

    /// <summary>The weapon is thrown with the right button.</summary>
    public bool isThrowable;

    /// <summary>What a throw sends flying.</summary>
    public SceneObject? throwingPrefab;

    /// <summary>Speed given to a thrown copy along the camera's forward.</summary>
    public float throwingForce = 10f;

    /// <summary>Spin given to a thrown copy.</summary>
    public float throwingTorque = 5f;

    /// <summary>The weapon's animation, found on its object.</summary>
    public Demo_SwingAnimator? ani;

    /// <summary>Game time after which the next hit may come.</summary>
    public float nextTimeToFire;

    /// <summary>The local position the sway moves around.</summary>
    public Vector3 defaultPos;

    /// <summary>Velocity state of the sway's smoothing.</summary>
    public Vector3 currentVel;

    /// <summary>Whether the weapon is in hand (false while a thrown one is away).</summary>
    public bool exists;

    /// <summary>Hits every voxel model whose collider lies within reach of a point in front of the camera.</summary>
    public void Hit()
    {
        ani.OrNull()?.SetTrigger(Demo_SwingAnimator.HitTrigger);
        if (!mainCamera.IsAlive())
        {
            return;
        }

        Transform cam = mainCamera!.transform;
        Vector3 forward = cam.forward;
        Vector3 c = cam.position + (forward * hitOffset);
        foreach (Collider hit in Physics.OverlapSphere(c, hitRadius, hitLayer))
        {
            if (hit.IsAlive() && hit.transform.root.GetComponent<VoxelObject>() is { } model)
            {
                model.AddDestruction(hitStrength, c, -forward);
            }
        }
    }

    /// <summary>Shows the weapon again after a throw.</summary>
    public void Activate()
    {
        foreach (MeshRenderer r in GetComponentsInChildren<MeshRenderer>(true))
        {
            r.enabled = true;
        }

        exists = true;
    }

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> toward <paramref name="target"/>
    /// that takes about <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries its state.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float omega = 2f / MathF.Max(smoothTime, 1e-4f);
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        Vector3 change = current - target;
        Vector3 temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        Vector3 next = target + ((change + temp) * decay);

        // Never past the target: a long frame would otherwise swing the weapon beyond it.
        if (Vector3.Dot(target - current, next - target) > 0f)
        {
            next = target;
            velocity = Vector3.Zero;
        }

        return next;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        ani = GetComponent<Demo_SwingAnimator>();
        nextTimeToFire = Time.time + fireCycle;
        defaultPos = transform.localPosition;
        exists = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!exists)
        {
            return;
        }

        Sway();
        if (isHitable && Time.time > nextTimeToFire && InputModule.Current.LeftButton)
        {
            nextTimeToFire = Time.time + fireCycle;
            Hit();
        }

        if (isThrowable && InputModule.Current.RightButtonPressed)
        {
            Throw();
        }
    }

    private void Sway()
    {
        Movement? player = Movement.instance;
        if (player is null)
        {
            return;
        }

        Vector2 rel = player.FindVelRelativeToLook();
        float fall = player.GetFallSpeed();
        Vector3 target = defaultPos - new Vector3(rel.X * posOffset, fall * posOffset, rel.Y * posOffset);
        transform.localPosition = SmoothDamp(transform.localPosition, target, ref currentVel, posSmooth, Time.deltaTime);
    }

    private void Throw()
    {
        if (throwingPrefab is null)
        {
            return;
        }

        SceneObject thrown = Instantiate(throwingPrefab, transform.position, transform.rotation);
        if (thrown.GetComponent<Rigidbody>() is { } body)
        {
            Vector3 forward = mainCamera.IsAlive() ? mainCamera!.transform.forward : transform.forward;
            body.AddForce(forward * throwingForce, ForceMode.VelocityChange);
            body.AddTorque(GameRandom.InsideUnitSphere * throwingTorque, ForceMode.VelocityChange);
        }

        foreach (MeshRenderer r in GetComponentsInChildren<MeshRenderer>())
        {
            r.enabled = false;
        }

        exists = false;
        Invoke(nameof(Activate), 3f);
    }
}
