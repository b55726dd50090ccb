/*
 * Builds the scenes that the physics tests share and records what the engine calls back. A test
 * starts with NewRun, adds objects through Floor, Box and Ball, and steps the returned runner.
 * PhysicsRecorder sits on an object as a component and turns each callback into a line of the form
 * kind:name, or plain "break" for a joint, which tests count by prefix. The log and multithreading
 * switches are static, so they reach beyond the runner that NewRun returns.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: one fixed step per frame, single-threaded, no log file.</summary>
internal static class PhysicsTestKit
{
    /// <summary>
    /// In seconds, so 50 steps make one simulated second; the step counts and expected distances in
    /// the tests depend on it.
    /// </summary>
    public const float Step = 0.02f;

    public static HeadlessRunner NewRun()
    {
        var run = new HeadlessRunner(Step);
        Log.WriteToFile = false;
        Engine.Physics.Physics.multiThread = false;
        return run;
    }

    /// <summary>Collects the log lines written while <paramref name="body"/> runs.</summary>
    public static List<string> CaptureLog(Action body)
    {
        var lines = new List<string>();
        // A named local function lets the same handler be added and later removed.
        void Add(LogEntry e) => lines.Add(e.Message);
        Log.Logged += Add;
        try
        {
            body();
        }
        finally
        {
            // The event is static, so the handler must come off even when the body throws, or it
            // would go on collecting lines from later code.
            Log.Logged -= Add;
        }

        return lines;
    }

    /// <summary>A static floor whose top face is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, float width = 40f)
    {
        var so = new SceneObject("Floor");
        // The box is 1 thick and placed by its centre, so a top of -2 puts the centre at -2.5.
        so.transform.position = new Vector3(0f, top - 0.5f, 0f);
        BoxCollider box = so.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 1f, width);
        return box;
    }

    /// <summary>A dynamic box at <paramref name="position"/>.</summary>
    public static Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        BoxCollider box = so.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A dynamic sphere at <paramref name="position"/>.</summary>
    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        SphereCollider s = so.AddComponent<SphereCollider>();
        s.radius = radius;
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>The angle in degrees of a rotation about <paramref name="axis"/> (signed, for rotations mostly about it).</summary>
    public static float AngleAbout(Quaternion q, Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        // q and -q are the same rotation. Without the flip, a turn of 10 degrees stored negated
        // would come out as -350; with W at least 0 the result stays within -180 to 180.
        if (q.W < 0f)
        {
            q = -q;
        }

        float s = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), Vector3.Normalize(axis));
        // The vector part along the axis is the sine of half the angle and W its cosine: for 90
        // degrees both are 0.707, Atan2 gives 45 degrees, and doubling restores 90.
        return 2f * MathF.Atan2(s, q.W) * MathEx.Rad2Deg;
    }
}

/// <summary>Records every physics call it gets, in order.</summary>
internal class PhysicsRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled on enter and on exit but not on stay, so its indexes do not match those of Calls.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> TriggerOthers = new();
    /// <summary>
    /// Stays at -1 until a joint breaks, then holds the force passed to the last break.
    /// </summary>
    public float BrokenAt = -1f;

    /// <summary>
    /// "stay:" counts stays with any collider, "enter:Floor" those whose name starts with Floor.
    /// Trigger calls begin with "t", so "enter:" does not count them.
    /// </summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("enter:" + collision.collider.name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionStay(Collision collision)
    {
        Calls.Add("stay:" + collision.collider.name);
    }

    protected internal override void OnCollisionExit(Collision collision)
    {
        Calls.Add("exit:" + collision.collider.name);
        Collisions.Add(collision);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Calls.Add("tenter:" + other.name);
        TriggerOthers.Add(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("tstay:" + other.name);

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("texit:" + other.name);

    protected internal override void OnJointBreak(float breakForce)
    {
        Calls.Add("break");
        BrokenAt = breakForce;
    }
}
