using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Ragdoll;

/// <summary>
/// The ground sensor of a hopping ragdoll, on the body that lands: it says whether the ragdoll stands on the
/// ground and, after each landing, turns its body back upright (toward the facing <see cref="flipAction"/> names).
/// Bodies that stand on the ground for it (the feet) hand their contacts over through a <see cref="GroundContactRelay"/>.
/// </summary>
public sealed class GroundCheck : Behaviour
{
    /// <summary>The tag of the floor and walls of every map.</summary>
    public const string GroundTag = "Bounds";

    /// <summary>Angle in degrees below which the righting is done.</summary>
    public const float DoneAngle = 0.1f;

    /// <summary>The object's world rotation before its first frame: the upright pose facing the built side.</summary>
    public Quaternion baseRotation = Quaternion.Identity;

    /// <summary>The rotation the righting turns toward.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The ragdoll's turn-about action; its facing picks the upright pose.</summary>
    public FlipAction? flipAction;

    /// <summary>Degrees per second of the righting.</summary>
    public float RotationResetSpeed = 200f;

    /// <summary>Whether the body is being turned back upright.</summary>
    public bool IsResettingRotation;

    /// <summary>Whether the ragdoll stands on the ground (set by a landing or the end of a righting).</summary>
    public bool IsGrounded = true;

    /// <summary>
    /// The limbs that turn with this body when it is set upright, as if they hung below it: limbs side by side on
    /// the play plane would otherwise hold the body down through their joints.
    /// </summary>
    public List<Transform> carried = new();

    /// <summary>
    /// The point the righting turns about (a foot: the body gets up over its feet, as a person does, instead of
    /// swinging its legs through the floor); this body's own position when empty.
    /// </summary>
    public Transform? pivot;

    // The pairs (one of ours, one of the ground) that touch now: the grounded flag follows them, so a bump
    // by something else that comes and goes leaves a ragdoll standing on the floor grounded.
    [NonSerialized]
    private readonly HashSet<(Collider Own, Collider Ground)> groundContacts = new();

    [NonSerialized]
    private RagdollController? ragdoll;

    /// <summary>
    /// The upright pose the righting takes while the ragdoll faces +x. Bodies on the play plane never turn about y
    /// (a half turn would tear the limbs off their joints), so facing is carried by the flip's side alone and this
    /// is the main body's upright pose as the templates build it (its forward along −x).
    /// </summary>
    public static Quaternion FacingPositiveX { get; } = MathEx.Euler(0f, 270f, 0f);

    /// <summary>The number of ground contacts that touch now.</summary>
    public int GroundContactCount => groundContacts.Count;

    private bool RagdollDead => ragdoll.OrNull() is { isDead: true };

    /// <summary>A contact of one of the ragdoll's standing bodies began: touching the ground starts the righting.</summary>
    public void ContactBegan(Collider own, Collider other)
    {
        if (RagdollDead || !other.IsAlive() || !other.CompareTag(GroundTag))
        {
            return;
        }

        groundContacts.Add((own, other));
        IsResettingRotation = true;
        IsGrounded = true;
    }

    /// <summary>A contact of one of the ragdoll's standing bodies ended: grounded while some ground contact remains.</summary>
    public void ContactEnded(Collider own, Collider other)
    {
        if (RagdollDead)
        {
            return;
        }

        groundContacts.Remove((own, other));
        groundContacts.RemoveWhere(p => !p.Own.IsAlive() || !p.Ground.IsAlive());
        IsGrounded = groundContacts.Count > 0;
    }

    /// <inheritdoc/>
    protected override void Awake() => ragdoll = GetComponentInParent<RagdollController>(true);

    /// <inheritdoc/>
    protected override void Start() => baseRotation = transform.rotation;

    /// <inheritdoc/>
    protected override void Update()
    {
        // A dead ragdoll falls where it falls; nothing sets its body upright any more.
        if (!IsResettingRotation || RagdollDead)
        {
            return;
        }

        targetRotation = flipAction.OrNull() is { currentDir: 1 } ? FacingPositiveX : baseRotation;
        Quaternion turned = MathEx.RotateTowards(transform.rotation, targetRotation, RotationResetSpeed * Time.deltaTime);
        bool done = MathEx.Angle(turned, targetRotation) < DoneAngle;
        TurnTo(done ? targetRotation : turned);
        if (done)
        {
            IsResettingRotation = false;
            IsGrounded = true;
        }
    }

    /// <summary>
    /// Turns this body to <paramref name="rotation"/>, and the carried limbs rigidly with it, about the pivot (this
    /// body's own position when none is set).
    /// </summary>
    private void TurnTo(Quaternion rotation)
    {
        Quaternion delta = Quaternion.Normalize(rotation * Quaternion.Inverse(transform.rotation));
        Vector3 about = pivot.IsAlive() ? pivot!.position : transform.position;
        foreach (Transform limb in carried)
        {
            if (limb.IsAlive() && !ReferenceEquals(limb, transform))
            {
                limb.SetPositionAndRotation(about + Vector3.Transform(limb.position - about, delta), Quaternion.Normalize(delta * limb.rotation));
            }
        }

        transform.SetPositionAndRotation(about + Vector3.Transform(transform.position - about, delta), rotation);
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision) => ContactBegan(collision.thisCollider, collision.collider);

    /// <inheritdoc/>
    protected override void OnCollisionExit(Collision collision) => ContactEnded(collision.thisCollider, collision.collider);
}
