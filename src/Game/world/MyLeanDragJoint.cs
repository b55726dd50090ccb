using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;

namespace Game.World;

/// <summary>
/// Lets one finger hold the body under it: the body is laid into the plane z = 0, faced the way its turn-about
/// action says and tied by a joint with spring drives to an invisible kinematic anchor that follows the finger,
/// beside it (once the finger has gone past a tap) and inside the world rectangle. The body swings, collides and
/// keeps its speed when let go, so a fast release throws it. While a gun is held so, a second finger aims it and
/// fires it every frame.
/// </summary>
public sealed class MyLeanDragJoint : Behaviour
{
    /// <summary>The name of the anchor object of a grab.</summary>
    public const string AnchorName = "Attachment Point";

    /// <summary>The error of a drag without a camera.</summary>
    public const string MissingCameraMessage = "Failed to find camera. Either tag your cameras MainCamera, or set one in this component.";

    /// <summary>How far to the side of the finger the anchor goes: toward the side of the body's pivot.</summary>
    public const float SideOffset = 2f;

    [SerializeField]
    private Camera? cameraValue;

    [NonSerialized]
    private FingerTarget target;

    [NonSerialized]
    private bool cameraErrorLogged;

    /// <summary>The fingers considered: any finger not started over the interface, while this object is selected.</summary>
    public FingerFilter Use = new(true);

    /// <summary>Spring of the anchor joint's drives.</summary>
    public float force = 300f;

    /// <summary>Damper of the anchor joint's drives.</summary>
    public float damping = 6f;

    /// <summary>The camera in use.</summary>
    [NonSerialized]
    public Camera? cachedCamera;

    /// <summary>The body grabbed last.</summary>
    [NonSerialized]
    public Rigidbody? cachedRigidbody;

    /// <summary>Whether the filter passes at least one finger.</summary>
    [NonSerialized]
    public bool targetSet;

    /// <summary>The screen point of the filtered fingers.</summary>
    [NonSerialized]
    public Vector2 targetScreenPoint;

    /// <summary>The camera's bound component, kept with the camera.</summary>
    [NonSerialized]
    public CameraBound? cameraBound;

    /// <summary>The anchor of the current grab.</summary>
    [NonSerialized]
    public Transform? jointTrans;

    /// <summary>The grabbed body's constraints before the grab.</summary>
    [NonSerialized]
    public RigidbodyConstraints constraints;

    // The grabbed body's turn once it was laid into the plane, given back at the release to a body that may not turn.
    [NonSerialized]
    private Quaternion takenTurn = Quaternion.Identity;

    /// <summary>The screen depth of the world origin: screen points at this depth lie on the plane z = 0.</summary>
    [NonSerialized]
    public float depth;

    /// <summary>The gun on the grabbed body or above it.</summary>
    [NonSerialized]
    public IHeldGun? gun;

    /// <summary>The aiming correction of the grabbed body: its <see cref="ForwardOffset"/>, or none.</summary>
    public Vector3 offset;

    /// <summary>Added to the finger's world point to place the anchor.</summary>
    public Vector3 jointOffset = new(0f, -2.5f, 0f);

    /// <summary>The finger that holds the body.</summary>
    [NonSerialized]
    public Finger? selectedFinger;

    /// <summary>The camera to use; empty means the main camera.</summary>
    public Camera? Camera
    {
        get => cameraValue.OrNull();
        set => cameraValue = value;
    }

    /// <summary>
    /// A finger selected this object: grab the body its ray hits, unless a finger holds one already or the finger
    /// started over the interface.
    /// </summary>
    public void OnBeginSelected(Finger finger)
    {
        if (selectedFinger is not null || (Use.IgnoreStartedOverGui && finger.StartedOverGui) || Engine.Rendering.Camera.main is not { } cam)
        {
            return;
        }

        Ray ray = cam.ScreenPointToRay(finger.ScreenPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            || hit.rigidbody.OrNull() is not { } body)
        {
            return;
        }

        cachedRigidbody = body;
        gun = body.GetComponentInParent<IHeldGun>();

        // Each grab aims with its own body's correction: one without takes none, not the last gun's.
        offset = body.GetComponent<ForwardOffset>()?.offset ?? Vector3.Zero;

        Transform t = body.transform;
        float pivotX = t.position.X;
        body.isKinematic = true;
        constraints = body.constraints;
        body.constraints = RigidbodyConstraints.None;

        // A body tied to others (a ragdoll's limb) keeps its place and turn: its joints hold it there, beside the
        // plane or bent, and laying it alone into the plane would tear them. The anchor carries the rest with it.
        if (!IsJointed(body))
        {
            t.position = t.position with { Z = 0f };
            t.localRotation = Upright(t, body.GetComponent<ActionManager>()?.GetActionItem<FlipAction>());
        }

        takenTurn = t.rotation;

        if (hit.point.X > pivotX)
        {
            jointOffset = new Vector3(-SideOffset, 0f, 0f);
        }
        else if (hit.point.X < pivotX)
        {
            jointOffset = new Vector3(SideOffset, 0f, 0f);
        }

        jointTrans = AttachJoint(new Vector3(hit.point.X, hit.point.Y, 0f), body);
        selectedFinger = finger;
    }

    /// <summary>A finger selecting this object went up: the holding finger lets the body go.</summary>
    public void OnEndSelected(Finger finger)
    {
        if (ReferenceEquals(finger, selectedFinger))
        {
            Release();
        }
    }

    /// <summary>
    /// Makes the anchor of a grab at <paramref name="position"/>: a kinematic body whose joint holds
    /// <paramref name="body"/> at the point that lies there, pulls it along x and y by spring drives, keeps it in
    /// its plane and lets it turn about z only.
    /// </summary>
    public Transform AttachJoint(Vector3 position, Rigidbody body)
    {
        ConfigurableJoint joint = NewAnchor(position, body);
        joint.zMotion = ConfigurableJointMotion.Locked;
        var drive = new JointDrive(force, damping, float.PositiveInfinity);
        joint.xDrive = joint.yDrive = joint.zDrive = drive;
        body.isKinematic = false;
        return joint.transform;
    }

    /// <summary>The other anchor: the body hangs at the point on a pin about z, without springs.</summary>
    public Transform AttachJoint1(Vector3 position, Rigidbody body)
    {
        ConfigurableJoint joint = NewAnchor(position, body);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        body.isKinematic = false;
        return joint.transform;
    }

    /// <summary>Forgets a finger added to the filter by hand.</summary>
    public void RemoveFinger(Finger finger) => Use.RemoveFinger(finger);

    /// <summary>Forgets every finger added to the filter by hand.</summary>
    public void RemoveAllFingers() => Use.RemoveAllFingers();

    /// <inheritdoc/>
    protected override void Awake()
    {
        TouchSelectable? selectable = GetComponent<TouchSelectable>();
        Use.RequiredSelectable = selectable;
        Use.AnyFingerWhileSelected = true;
        if (selectable is not null)
        {
            selectable.onSelectedFinger.AddListener(OnBeginSelected);
            selectable.onSelectedFingerUp.AddListener(OnEndSelected);
        }

        FindCamera();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // A finger lifted this frame no longer holds or aims.
        List<Finger> fingers = Use.UpdateAndGetFingers(ignoreUpFingers: true);

        // A holding finger that left without its up call (the selection was dropped) lets go too.
        if (selectedFinger is { } holding && !FingerTouch.Fingers.Contains(holding))
        {
            Release();
        }

        Camera? cam = FindCamera();
        if (cam is null)
        {
            // Said once, when a finger needs the camera, not every frame.
            if (fingers.Count > 0 && !cameraErrorLogged)
            {
                cameraErrorLogged = true;
                Log.Error(MissingCameraMessage, this);
            }

            return;
        }

        target.Follow(fingers);
        targetSet = target.IsSet;
        targetScreenPoint = target.ScreenPoint;
        if (!targetSet || !jointTrans.IsAlive() || selectedFinger is null)
        {
            return;
        }

        depth = cam.WorldToScreenPoint(Vector3.Zero).Z;
        Vector3 p = cam.ScreenToWorldPoint(new Vector3(selectedFinger.ScreenPosition, depth));
        CameraBoundData bounds = MapManager.Instance?.worldBounds ?? new CameraBoundData(float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity);
        if (!MayStillBeATap(selectedFinger))
        {
            Vector3 at = bounds.Clamp(p + jointOffset);
            jointTrans!.position = new Vector3(at.X, at.Y, 0f);
        }

        if (fingers.Count >= 2 && gun is { } g && ((Component)g).IsAlive())
        {
            Aim(g, fingers, cam);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Release();

    /// <inheritdoc/>
    protected override void OnDestroy() => Release();

    // Until the finger has moved or stayed past what a tap allows, the anchor keeps to the point it took the body
    // by: a tap only opens the object's actions, and pulling the body two units aside in its few frames flung it
    // across the map (a car 11 units, a fighter into the wall).
    private static bool MayStillBeATap(Finger finger) =>
        finger.Age <= InputModule.Current.TapMaxSeconds && finger.MaxSwipeDistance <= InputModule.Current.TapMaxMovement;

    // The body's local x turn stays; it faces its turn-about side (or keeps its own facing without one) and
    // loses its tilt about z.
    private static Quaternion Upright(Transform t, FlipAction? flip)
    {
        Vector3 e = t.localEulerAngles;
        float facing = flip is null ? e.Y : flip.currentDir * 180f;
        return MathEx.Euler(e.X, facing, 0f);
    }

    // Whether a joint ties the body to another body: one of its own, or one on another body of its hierarchy.
    private static bool IsJointed(Rigidbody body)
    {
        foreach (Joint j in body.transform.root.GetComponentsInChildren<Joint>())
        {
            Rigidbody? owner = j.GetComponent<Rigidbody>();
            Rigidbody? other = j.connectedBody;
            if (owner is not null && other is not null && (ReferenceEquals(owner, body) || ReferenceEquals(other, body)))
            {
                return true;
            }
        }

        return false;
    }

    private ConfigurableJoint NewAnchor(Vector3 position, Rigidbody body)
    {
        var anchor = new SceneObject(AnchorName);
        anchor.transform.position = position;
        anchor.AddComponent<Rigidbody>().isKinematic = true;
        ConfigurableJoint joint = anchor.AddComponent<ConfigurableJoint>();
        joint.anchor = Vector3.Zero;
        joint.connectedBody = body;

        // The point held is the body's point under the anchor now, not where the anchor will have followed the
        // finger to by the time the physics builds the joint.
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedAnchor = body.transform.InverseTransformPoint(position);
        joint.angularXMotion = joint.angularYMotion = ConfigurableJointMotion.Locked;
        return joint;
    }

    private void Aim(IHeldGun g, List<Finger> fingers, Camera cam)
    {
        Finger aiming = ReferenceEquals(fingers[1], selectedFinger) ? fingers[0] : fingers[1];
        Vector3 q = cam.ScreenToWorldPoint(new Vector3(aiming.ScreenPosition, depth));
        Rigidbody? body = cachedRigidbody.OrNull();
        if (body is not null)
        {
            body.isKinematic = true;
        }

        Transform gt = g.transform;
        Vector3 at = gt.position;
        float r = gt.right.Z;
        bool upright = (q.X < at.X && r >= 0f) || (q.X >= at.X && r < 0f);
        Vector3 toward = new(q.X - at.X, q.Y - at.Y, -at.Z);
        if (toward.LengthSquared() > 1e-10f)
        {
            gt.rotation = MathEx.LookRotation(toward, upright ? Vector3.UnitY : -Vector3.UnitY);
            gt.Rotate(offset, Space.Self);
        }

        g.Fire();
        if (body is not null)
        {
            body.isKinematic = false;
        }
    }

    private Camera? FindCamera()
    {
        if (!cachedCamera.IsAlive())
        {
            cachedCamera = Camera ?? Engine.Rendering.Camera.main;
            cameraBound = cachedCamera?.GetComponent<CameraBound>();
            if (cachedCamera is not null)
            {
                depth = cachedCamera.WorldToScreenPoint(Vector3.Zero).Z;
            }
        }

        return cachedCamera;
    }

    // Lets the body go: its constraints come back if it is still there, and the anchor goes whenever it exists,
    // also when the body went first.
    private void Release()
    {
        if (selectedFinger is null && !jointTrans.IsAlive())
        {
            return;
        }

        selectedFinger = null;
        if (cachedRigidbody.IsAlive())
        {
            Rigidbody body = cachedRigidbody!;
            body.constraints = constraints;

            // A body that may not turn in the play plane (an animated fighter) swung about on the anchor; it takes
            // back the turn it was taken with, or its frozen turn would keep it lying wherever the throw left it.
            if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0 && !IsJointed(body))
            {
                body.rotation = takenTurn;
                body.angularVelocity = Vector3.Zero;
            }
        }

        if (jointTrans.IsAlive())
        {
            // The anchor goes at the end of the frame; its drives stop now, so this frame's steps already let go.
            if (jointTrans!.GetComponent<ConfigurableJoint>() is { } joint)
            {
                joint.xDrive = joint.yDrive = joint.zDrive = new JointDrive();
            }

            SceneObject.Destroy(jointTrans.sceneObject);
        }

        jointTrans = null;
    }
}
