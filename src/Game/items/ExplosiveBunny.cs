using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Tween;

namespace Game.Items;

/// <summary>
/// The hopping bomb. Switched on, or bumped by anything but a map's floor, it hops to random spots beside it for
/// <see cref="totalDuration"/> seconds and then sets off its <see cref="bomb"/>. The hops run along the play plane:
/// a hop across it would carry the bomb out of the world's depth.
/// </summary>
public class ExplosiveBunny : SpecialItem
{
    /// <summary>What a contact's object is called when it only straightens the bomb (the map's floor).</summary>
    public const string QuietContactName = "Mesh";

    /// <summary>Seconds the bomb takes to straighten up after a contact.</summary>
    public const float StraightenSeconds = 0.3f;

    /// <summary>Seconds of game time from one hop to the next.</summary>
    public float jumpInterval = 1f;

    /// <summary>Seconds one hop takes.</summary>
    public float jumpDuration = 0.4f;

    /// <summary>Farthest reach of one hop.</summary>
    public float jumpRadius = 2f;

    /// <summary>Height of one hop.</summary>
    public float jumpHeight = 1.5f;

    /// <summary>Seconds of hopping before the blast.</summary>
    public float totalDuration = 5f;

    /// <summary>The object that hops.</summary>
    public Transform? targetRb;

    /// <summary>What goes off after the hops.</summary>
    public Bomb? bomb;

    /// <summary>Played at each hop; optional.</summary>
    public AudioSource? hopSound;

    /// <summary>The rotation the bomb straightens back to, taken before the first frame.</summary>
    [NonSerialized]
    public Quaternion originalRotation = Quaternion.Identity;

    /// <summary>Seconds hopped so far; never reset, so a later switch sets the bomb off at once.</summary>
    [NonSerialized]
    public float elapsedTime;

    /// <summary>Hopping now.</summary>
    [NonSerialized]
    public bool isJumping;

    /// <summary>Where a hop of <paramref name="distance"/> from <paramref name="from"/> along <paramref name="direction"/> lands: in the play plane of <paramref name="from"/>.</summary>
    public static Vector3 HopTarget(Vector3 from, Vector3 direction, float distance)
    {
        Vector3 flat = new(direction.X, 0f, 0f);
        flat = flat.Length() < Bomb.MinDirectionDistance ? Vector3.Zero : Vector3.Normalize(flat);
        return from + (flat * distance);
    }

    /// <inheritdoc/>
    public override void ActiveItems()
    {
        if (!isJumping)
        {
            StartCoroutine(Hop());
        }
    }

    /// <summary>The end of the hops: the bomb goes off.</summary>
    protected virtual void OnJumpComplete() => bomb.OrNull()?.Explore();

    /// <inheritdoc/>
    protected override void Start()
    {
        if (targetRb.IsAlive())
        {
            originalRotation = targetRb!.rotation;
        }
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.name != QuietContactName)
        {
            ActiveItems();
        }

        if (!IsDestroyed)
        {
            transform.TweenRotateQuaternion(originalRotation, StraightenSeconds).SetEase(Ease.OutSine);
        }
    }

    private IEnumerator Hop()
    {
        isJumping = true;
        while (elapsedTime < totalDuration)
        {
            if (targetRb.IsAlive())
            {
                Vector3 to = HopTarget(transform.position, GameRandom.InsideUnitSphere, GameRandom.Range(0.5f, jumpRadius));
                Tween hop = targetRb!.GetComponent<Rigidbody>() is { } rb
                    ? rb.TweenJump(to, jumpHeight, 1, jumpDuration)
                    : targetRb.TweenJump(to, jumpHeight, 1, jumpDuration);
                hop.SetEase(Ease.OutQuad);
                hopSound.OrNull()?.Play();
            }

            yield return new WaitForSeconds(jumpInterval);
            elapsedTime += jumpInterval;
        }

        isJumping = false;
        OnJumpComplete();
    }
}
