using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Turns the mouse into fingers and the keys into key states, once per frame at its start (see
/// docs/controls.md): the left button is finger 0 at the cursor; the right button, while the left is held,
/// adds finger 1 at the cursor and finger 0 keeps its place (afterwards it follows the cursor at that offset);
/// the wheel is a pinch. The finger events are raised in the same step, in the order down, update, tap, up.
/// Tests inject mouse states with a <see cref="ScriptedInputSource"/>; headless runs without one have no fingers.
/// </summary>
public sealed class InputModule : EngineModule
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly List<Finger> fingers = new();
    private readonly List<Finger> setFingers = new();
    private readonly bool[] keysDown = new bool[AllKeys.Length + 1];
    private readonly bool[] keysBefore = new bool[AllKeys.Length + 1];
    private readonly float[] lastTapTime = new float[2];
    private readonly Vector2[] lastTapPosition = new Vector2[2];
    private readonly int[] tapRun = new int[2];
    private IInputSource? source;
    private bool sourceChosen;
    private Finger? first, second;
    private Vector2 firstOffset;
    private bool leftBefore, rightBefore;
    private float clock;
    private Vector2? rawBefore;
    private bool cursorLocked;

    /// <summary>The input module of the current runtime.</summary>
    public static InputModule Current => ModuleCache.Get(static () => new InputModule());

    /// <summary>Where input is read: raylib's window by default when there is a window, nothing when headless.</summary>
    public IInputSource? Source
    {
        get
        {
            if (!sourceChosen)
            {
                sourceChosen = true;
                source ??= Application.isHeadless ? null : new RaylibInputSource();
            }

            return source;
        }

        set
        {
            source = value;
            sourceChosen = true;
        }
    }

    /// <summary>Tells whether a screen point lies over the interface (set by the UI toolkit; none: never).</summary>
    public Func<Vector2, bool>? IsOverGui { get; set; }

    /// <summary>
    /// Finds what a finger's ray hits in the world, for selection: (origin, direction, layer mask) to the hit
    /// object and point, or null. When not set, a physics ray cast against the colliders is used when the
    /// runtime has a physics world, else the world boxes of the mesh renderers.
    /// </summary>
    public Func<Vector3, Vector3, int, WorldHit?>? WorldRaycast { get; set; }

    /// <summary>Longest press, in real seconds, that still counts as a tap.</summary>
    public float TapMaxSeconds { get; set; } = 0.25f;

    /// <summary>Farthest a finger may move, in pixels, and still tap.</summary>
    public float TapMaxMovement { get; set; } = 15f;

    /// <summary>Most real seconds between two taps that count as taps in a row.</summary>
    public float MultiTapSeconds { get; set; } = 0.35f;

    /// <summary>The plane z = this value on which taps are turned into world points (the game's world plane is z = 0).</summary>
    public float TapPlaneZ { get; set; }

    /// <summary>The fingers of this frame, in index order, including those lifted in it.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;

    /// <summary>Wheel notches turned this frame.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>The cursor this frame (also when no button is held).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>
    /// How far the mouse moved since the last frame, in pixels (y up), read before the cursor is kept inside the
    /// window, so a locked cursor still turns a first-person view. Zero in the frame the lock changes, since the
    /// window then puts the cursor back in its middle.
    /// </summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>
    /// Locks the cursor to the window and hides it (first-person controls); false frees and shows it again. The
    /// window is told at once; without one the setting is only kept.
    /// </summary>
    public bool CursorLocked
    {
        get => cursorLocked;
        set
        {
            if (value == cursorLocked)
            {
                return;
            }

            cursorLocked = value;
            rawBefore = null;
            (Source as RaylibInputSource)?.SetCursorLocked(value);
        }
    }

    /// <summary>The left mouse button is held (also where it makes no finger).</summary>
    public bool LeftButton { get; private set; }

    /// <summary>The right mouse button is held (also where it makes no finger).</summary>
    public bool RightButton { get; private set; }

    /// <summary>The left mouse button went down this frame.</summary>
    public bool LeftButtonPressed { get; private set; }

    /// <summary>The right mouse button went down this frame.</summary>
    public bool RightButtonPressed { get; private set; }

    /// <summary>Whether the window has the input focus (always true without an input source).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>A finger touched down.</summary>
    public event Action<Finger>? FingerDown;

    /// <summary>Raised every frame for every finger in the list.</summary>
    public event Action<Finger>? FingerUpdate;

    /// <summary>A finger tapped: the finger and its point on the world plane.</summary>
    public event Action<Finger, Vector3>? FingerTap;

    /// <summary>A finger was lifted (its last frame).</summary>
    public event Action<Finger>? FingerUp;

    /// <summary>Raised every frame with the fingers on the screen, when there is at least one.</summary>
    public event Action<IReadOnlyList<Finger>>? Gesture;

    /// <summary>A <see cref="WorldRaycast"/> that tests the ray against the world boxes of the active mesh renderers.</summary>
    public static WorldHit? RaycastRendererBounds(Vector3 origin, Vector3 direction, int layerMask) =>
        WorldPicker.CastAgainstRenderers(new Ray(origin, direction), layerMask);

    /// <summary>Whether a key is held this frame.</summary>
    public bool IsKeyDown(Key key) => key != Key.None && keysDown[(int)key];

    /// <summary>Whether a key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => key != Key.None && keysDown[(int)key] && !keysBefore[(int)key];

    /// <summary>Whether a key went up this frame.</summary>
    public bool WasKeyReleased(Key key) => key != Key.None && !keysDown[(int)key] && keysBefore[(int)key];

    /// <summary>Whether a screen point lies over the interface, by the hook.</summary>
    public bool PointOverGui(Vector2 screen)
    {
        try
        {
            return IsOverGui?.Invoke(screen) ?? false;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <inheritdoc/>
    public override void EarlyUpdate()
    {
        fingers.RemoveAll(f => f.Up);
        IInputSource? src = Source;
        PointerState p = src?.ReadPointer() ?? default;
        ReadKeys(src);
        float dt = Time.unscaledDeltaTime;
        clock += dt;
        WheelDelta = float.IsFinite(p.Wheel) ? p.Wheel : 0f;
        bool focused = p.Focused;
        ReadDelta(p.Position, src is not null && focused);
        Vector2 at = Clamp(p.Position);
        PointerPosition = at;
        HasFocus = src is null || focused;
        LeftButtonPressed = p.Left && !leftBefore;
        RightButtonPressed = p.Right && !rightBefore;
        LeftButton = p.Left;
        RightButton = p.Right;
        UpdateFirst(p, at, focused, dt);
        UpdateSecond(p, at, focused, dt);
        leftBefore = p.Left;
        rightBefore = p.Right;
        Raise();
        if (first is { Up: true })
        {
            first = null;
        }

        if (second is { Up: true })
        {
            second = null;
        }
    }

    private void ReadDelta(Vector2 raw, bool tracked)
    {
        bool finite = float.IsFinite(raw.X) && float.IsFinite(raw.Y);
        PointerDelta = tracked && finite && rawBefore is Vector2 before ? raw - before : Vector2.Zero;
        rawBefore = tracked && finite ? raw : null;
    }

    private void UpdateFirst(PointerState p, Vector2 at, bool focused, float dt)
    {
        if (first is Finger f)
        {
            Advance(f, dt);
            // While a second finger is down (or comes down this frame) the first one stays where it is.
            bool holdsPlace = second is not null || (p.Right && !rightBefore && p.Left && p.InWindow && focused);
            if (!p.Left || !focused)
            {
                if (!holdsPlace)
                {
                    f.ScreenPosition = Clamp(at + firstOffset);
                }

                End(f, canceled: !focused || !p.InWindow);
            }
            else if (!holdsPlace)
            {
                Move(f, Clamp(at + firstOffset));
            }
            else
            {
                Move(f, f.ScreenPosition);
            }
        }
        else if (p.Left && !leftBefore && p.InWindow && focused)
        {
            firstOffset = Vector2.Zero;
            first = Begin(0, at);
        }
    }

    private void UpdateSecond(PointerState p, Vector2 at, bool focused, float dt)
    {
        if (second is Finger s)
        {
            Advance(s, dt);
            if (!p.Right || !focused || first is null || first.Up)
            {
                s.ScreenPosition = at;
                End(s, canceled: !focused || !p.InWindow);

                // The first finger stays where it was and from now on follows the cursor at this offset.
                if (first is { Up: false })
                {
                    firstOffset = first.ScreenPosition - at;
                }
            }
            else
            {
                Move(s, at);
            }
        }
        else if (p.Right && !rightBefore && first is { Up: false } && p.InWindow && focused)
        {
            second = Begin(1, at);
        }
    }

    private Finger Begin(int index, Vector2 at)
    {
        bool overGui = PointOverGui(at);
        var f = new Finger(index)
        {
            ScreenPosition = at,
            LastScreenPosition = at,
            StartScreenPosition = at,
            Phase = FingerPhase.Began,
            StartedOverGui = overGui,
            IsOverGui = overGui,
        };
        fingers.Add(f);
        fingers.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        return f;
    }

    private static void Advance(Finger f, float dt)
    {
        f.LastScreenPosition = f.ScreenPosition;
        f.Age += dt;
        f.Tap = false;
    }

    private void Move(Finger f, Vector2 to)
    {
        f.ScreenPosition = to;
        f.MaxSwipeDistance = MathF.Max(f.MaxSwipeDistance, Vector2.Distance(to, f.StartScreenPosition));
        f.Phase = f.ScreenPosition == f.LastScreenPosition ? FingerPhase.Stationary : FingerPhase.Moved;
        f.IsOverGui = PointOverGui(to);
    }

    private void End(Finger f, bool canceled)
    {
        f.Phase = FingerPhase.Ended;
        f.Canceled = canceled;
        f.IsOverGui = PointOverGui(f.ScreenPosition);
        f.MaxSwipeDistance = MathF.Max(f.MaxSwipeDistance, f.SwipeScreenDelta.Length());
        f.Tap = !canceled && f.Age <= TapMaxSeconds && f.MaxSwipeDistance <= TapMaxMovement;
        if (f.Tap)
        {
            int i = f.Index;
            bool inRow = tapRun[i] > 0 && clock - lastTapTime[i] <= MultiTapSeconds && Vector2.Distance(lastTapPosition[i], f.ScreenPosition) <= TapMaxMovement * 2f;
            tapRun[i] = inRow ? tapRun[i] + 1 : 1;
            lastTapTime[i] = clock;
            lastTapPosition[i] = f.ScreenPosition;
            f.TapCount = tapRun[i];
        }
    }

    private void Raise()
    {
        if (fingers.Count == 0)
        {
            return;
        }

        Finger[] now = fingers.ToArray();
        foreach (Finger f in now)
        {
            if (f.Down)
            {
                Safe(FingerDown, f);
            }
        }

        foreach (Finger f in now)
        {
            Safe(FingerUpdate, f);
        }

        foreach (Finger f in now)
        {
            if (f.Tap && FingerTap is not null)
            {
                Vector3 world = TapWorldPoint(f);
                foreach (Action<Finger, Vector3> h in FingerTap.GetInvocationList().Cast<Action<Finger, Vector3>>())
                {
                    try
                    {
                        h(f, world);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
        }

        setFingers.Clear();
        foreach (Finger f in now)
        {
            if (f.Set)
            {
                setFingers.Add(f);
            }
        }

        if (setFingers.Count > 0 && Gesture is not null)
        {
            try
            {
                Gesture(setFingers);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        foreach (Finger f in now)
        {
            if (f.Up)
            {
                Safe(FingerUp, f);
            }
        }
    }

    /// <summary>The world point of a tap: on the tap plane when the main camera's ray meets it, else 10 units in front of the camera.</summary>
    internal Vector3 TapWorldPoint(Finger f) => f.GetWorldPositionOnPlane(TapPlaneZ) ?? f.GetWorldPosition(10f);

    private static void Safe(Action<Finger>? handlers, Finger f)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (Action<Finger> h in handlers.GetInvocationList().Cast<Action<Finger>>())
        {
            try
            {
                h(f);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void ReadKeys(IInputSource? src)
    {
        Array.Copy(keysDown, keysBefore, keysDown.Length);
        foreach (Key k in AllKeys)
        {
            keysDown[(int)k] = src is not null && src.IsKeyDown(k);
        }
    }

    private static Vector2 Clamp(Vector2 p)
    {
        float w = Math.Max(Screen.width - 1, 0), h = Math.Max(Screen.height - 1, 0);
        return new Vector2(Math.Clamp(float.IsFinite(p.X) ? p.X : 0f, 0f, w), Math.Clamp(float.IsFinite(p.Y) ? p.Y : 0f, 0f, h));
    }
}
