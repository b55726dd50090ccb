using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace Shardwright;

/// <summary>
/// The first-person player of the demonstration, on a rigid body: WASD or the arrows push it along the ground
/// (or in the look direction in the air), Space jumps when on the ground, the mouse turns the view, Escape goes
/// back to the first scene. Its children are, in order, the look pivot (yaw), the head and the ground check.
/// </summary>
public sealed class Movement : Behaviour
{
    private bool claimed;

    private static readonly InstanceSlot<Movement> Registered = new();

    /// <summary>The camera on <see cref="cam"/>.</summary>
    public Camera? mainCam;

    /// <summary>The player's body.</summary>
    public Rigidbody? rb;

    /// <summary>Turns with the view's yaw; moves follow it.</summary>
    public Transform? look;

    /// <summary>Where the camera sits.</summary>
    public Transform? head;

    /// <summary>Where the ground is looked for.</summary>
    public Transform? groundcheck;

    /// <summary>The camera's transform, turned by the mouse.</summary>
    public Transform? cam;

    /// <summary>Push per second while a move key is held.</summary>
    public float speed = 100f;

    /// <summary>Push of a jump.</summary>
    public float jumpforce = 50f;

    /// <summary>Drag in the air.</summary>
    public float airDrag;

    /// <summary>Drag on the ground (read from the body at start).</summary>
    public float normalDrag;

    /// <summary>Degrees of turn per unit of the mouse axes.</summary>
    public float mousesensitivity = 10f;

    /// <summary>Whether the player stands on something.</summary>
    public bool grounded;

    /// <summary>Layers that count as ground.</summary>
    public int groundlayer = Layers.All;

    /// <summary>Length of the ray that finds the ground's slope.</summary>
    public float groundcheckrange = 3f;

    /// <summary>Radius of the ground check.</summary>
    public float groundheckradius = 0.3f;

    /// <summary>The ground's normal, or zero in the air.</summary>
    public Vector3 groundNormal;

    /// <summary>Space is held.</summary>
    public bool jump;

    /// <summary>The forward/back move axis.</summary>
    public float vertical;

    /// <summary>The sideways move axis.</summary>
    public float horizontal;

    /// <summary>Colliders the ground check found.</summary>
    public Collider[] colls = [];

    /// <summary>The view's pitch in degrees.</summary>
    public float xRotation;

    /// <summary>The view's wanted yaw in degrees.</summary>
    public float desiredX;

    /// <summary>False for a moment after a jump, so one press is one jump.</summary>
    public bool readytojump;

    /// <summary>The registered player of this run, if any.</summary>
    public static Movement? instance => Registered.Value;

    /// <summary>The body's vertical speed.</summary>
    public float GetFallSpeed() => rb.IsAlive() ? rb!.velocity.Y : 0f;

    /// <summary>The sideways (x) and forward (y) speed relative to the look direction.</summary>
    public Vector2 FindVelRelativeToLook()
    {
        if (!rb.IsAlive() || !look.IsAlive())
        {
            return Vector2.Zero;
        }

        Vector3 v = rb!.velocity;
        float lookAngle = look!.eulerAngles.Y;
        float moveAngle = MathF.Atan2(v.X, v.Z) * MathEx.Rad2Deg;
        float u = WrapHalfTurn(moveAngle - lookAngle);
        float w = 90f - u;
        float m = v.Length();
        return new Vector2(m * MathF.Cos(w * MathEx.Deg2Rad), m * MathF.Cos(u * MathEx.Deg2Rad));
    }

    /// <summary>Whether two directions are less than 35° apart (true when either has no length).</summary>
    public bool IsWall(Vector3 v, Vector3 dir)
    {
        float a = v.Length(), b = dir.Length();
        if (a < 1e-6f || b < 1e-6f)
        {
            return true;
        }

        float cos = Math.Clamp(Vector3.Dot(v, dir) / (a * b), -1f, 1f);
        return MathF.Acos(cos) * MathEx.Rad2Deg < 35f;
    }

    /// <summary>The ground is left: no normal, air drag.</summary>
    public void ResetGround()
    {
        grounded = false;
        groundNormal = Vector3.Zero;
        if (rb.IsAlive())
        {
            rb!.drag = airDrag;
        }
    }

    /// <summary>Lets the next jump come.</summary>
    public void ResetJump() => readytojump = true;

    /// <summary>The angle in (−180, 180] that equals <paramref name="degrees"/>.</summary>
    internal static float WrapHalfTurn(float degrees)
    {
        float a = MathEx.Wrap360(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <inheritdoc/>
    protected override void Awake() => claimed = DemoInstance.Claim(Registered, this);

    /// <inheritdoc/>
    protected override void Start()
    {
        Time.timeScale = 1f;
        rb = GetComponent<Rigidbody>();
        look = transform.childCount > 0 ? transform.GetChild(0) : null;
        head = transform.childCount > 1 ? transform.GetChild(1) : null;
        groundcheck = transform.childCount > 2 ? transform.GetChild(2) : null;
        groundNormal = Vector3.Zero;
        normalDrag = rb?.drag ?? 0f;
        readytojump = true;
        InputModule.Current.CursorLocked = true;
        mainCam = cam.IsAlive() ? cam!.GetComponent<Camera>() : null;
        colls = new Collider[20];
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        jump = Keyboard.IsDown(Key.Space);
        vertical = InputAxes.GetAxisRaw("Vertical");
        horizontal = InputAxes.GetAxisRaw("Horizontal");
        if (Keyboard.WasPressed(Key.Escape))
        {
            SceneManager.LoadScene(0);
        }

        GroundCheck();
        Look();
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!rb.IsAlive() || !look.IsAlive())
        {
            return;
        }

        if (readytojump && jump && grounded)
        {
            Jump();
        }

        if (horizontal == 0f && vertical == 0f)
        {
            return;
        }

        float k = speed * Time.fixedDeltaTime * (grounded ? 1f : 0.9f);
        if (groundNormal != Vector3.Zero)
        {
            rb!.AddForce(Vector3.Cross(look!.right, groundNormal) * vertical * k, ForceMode.Impulse);
            rb.AddForce(Vector3.Cross(look.forward, groundNormal) * -horizontal * k, ForceMode.Impulse);
        }
        else
        {
            rb!.AddForce(look!.forward * vertical * k, ForceMode.Impulse);
            rb.AddForce(look.right * horizontal * k, ForceMode.Impulse);
        }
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

    private void GroundCheck()
    {
        if (!groundcheck.IsAlive())
        {
            return;
        }

        Collider[] found = Physics.OverlapSphere(groundcheck!.position, groundheckradius, groundlayer);
        int n = Math.Min(found.Length, colls.Length);
        Array.Clear(colls);
        Array.Copy(found, colls, n);
        if (n > 0)
        {
            CancelInvoke(nameof(ResetGround));
            grounded = true;
            Vector3 down = -groundcheck.up;
            groundNormal = Physics.Raycast(groundcheck.position, down, out RaycastHit hit, groundcheckrange, groundlayer) ? hit.normal : transform.up;
            if (rb.IsAlive())
            {
                rb!.drag = normalDrag;
            }
        }
        else if (grounded && !IsInvoking(nameof(ResetGround)))
        {
            Invoke(nameof(ResetGround), 0.2f);
        }
    }

    private void Look()
    {
        if (!cam.IsAlive() || !look.IsAlive())
        {
            return;
        }

        float mx = InputAxes.GetAxisRaw("Mouse X") * mousesensitivity;
        float my = InputAxes.GetAxisRaw("Mouse Y") * mousesensitivity;
        Vector3 angles = cam!.localEulerAngles;
        desiredX = angles.Y + mx;
        xRotation = Math.Clamp(xRotation - my, -90f, 90f);
        cam.localRotation = MathEx.Euler(xRotation, desiredX, angles.Z);
        look!.localRotation = MathEx.Euler(0f, desiredX, 0f);
    }

    private void Jump()
    {
        Vector3 v = rb!.velocity;
        if (v.Y < 0f)
        {
            rb.velocity = new Vector3(v.X, 0f, v.Z);
        }

        float step = Time.fixedDeltaTime;
        if (groundNormal != Vector3.Zero)
        {
            rb.AddForce(transform.up * jumpforce * 0.5f * step, ForceMode.Impulse);
            rb.AddForce(groundNormal * jumpforce * 0.5f * step, ForceMode.Impulse);
        }
        else
        {
            rb.AddForce(transform.up * jumpforce * step, ForceMode.Impulse);
        }

        readytojump = false;
        grounded = false;
        groundNormal = Vector3.Zero;
        Invoke(nameof(ResetJump), 0.05f);
    }
}
