using System.Globalization;
using Engine.Core;
using Engine.Physics;

namespace Game.Frame;

/// <summary>
/// A debugging aid: compares the world boxes of two objects' colliders and logs when they start to overlap
/// (touching counts) and where the first box lies then.
/// </summary>
public sealed class Test : Behaviour
{
    /// <summary>The object whose box is reported.</summary>
    [SerializeField]
    internal SceneObject? m_MyObject;

    /// <summary>The object it is compared with.</summary>
    [SerializeField]
    internal SceneObject? m_NewObject;

    private readonly OnceWarning missingCollider = new();
    private Collider? m_Collider;
    private Collider? m_Collider2;
    private bool wasIntersecting;
    private bool loggedOnce;

    /// <inheritdoc/>
    protected override void Start()
    {
        m_Collider = m_MyObject.IsAlive() ? m_MyObject!.GetComponent<Collider>() : null;
        m_Collider2 = m_NewObject.IsAlive() ? m_NewObject!.GetComponent<Collider>() : null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!m_Collider.IsAlive() || !m_Collider2.IsAlive())
        {
            missingCollider.Write("Test on '" + ObjectName + "' needs a collider on both of its objects; it compares nothing.", this);
            return;
        }

        // Where the first box lies is logged at the first frame and each time the boxes come to touch: the
        // same lines every frame (or every frame a body moves) would bury everything else in the log.
        Bounds box = m_Collider!.bounds;
        bool intersecting = box.Intersects(m_Collider2!.bounds);
        bool starts = intersecting && !wasIntersecting;
        wasIntersecting = intersecting;
        if (starts)
        {
            Log.Info("Bounds intersecting", this);
        }

        if (starts || !loggedOnce)
        {
            loggedOnce = true;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{box.min} === {box.max}"), this);
        }
    }
}
