using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Ragdoll;

namespace Game.Items;

/// <summary>
/// A sword that, switched on, ties waving ropes from its tip to the chests, heads, left upper arms and right feet
/// of other ragdolls nearby and drains each tied limb once per second of game time. A rope is cut when its limb
/// leaves the reach, disappears, is not found again by the next switching on, or the sword is switched off.
/// </summary>
public class HeartSword : SpecialItem
{
    /// <summary>The names of the limbs a rope is tied to.</summary>
    public static readonly IReadOnlySet<string> TargetNames = new HashSet<string>(StringComparer.Ordinal) { "Chest", "Head", "L_upper_arm", "R_foot" };

    /// <summary>Reach of the ropes from <see cref="attachPoint"/>.</summary>
    public float radius = 10f;

    /// <summary>Layers the reach query sees.</summary>
    public int targetLayers = Physics.AllLayers;

    /// <summary>Points along each rope.</summary>
    public int ropeSegmentCount = 20;

    /// <summary>Side-to-side reach of the wave.</summary>
    public float waveAmplitude = 0.2f;

    /// <summary>Speed of the wave.</summary>
    public float waveFrequency = 2f;

    /// <summary>The ropes' look.</summary>
    public Material? ropeMaterial;

    /// <summary>Where the ropes start.</summary>
    public Transform? attachPoint;

    /// <summary>Damage each rope deals to its limb per second.</summary>
    public int damageOverTime;

    private readonly List<Rope> ropes = [];

    /// <summary>The ropes tied now, oldest first.</summary>
    public IReadOnlyList<Rope> Ropes => ropes;

    /// <summary>Ties a rope to every limb in reach that has none yet; ropes whose limb is no longer found are cut.</summary>
    public override void ActiveItems()
    {
        if (!attachPoint.IsAlive())
        {
            return;
        }

        HashSet<Collider> own = HolderColliders(RagdollController);
        var targets = new HashSet<Transform>();
        foreach (Collider col in Physics.OverlapSphere(attachPoint!.position, radius, targetLayers))
        {
            Transform t = col.transform;

            // A limb without its body part would leave the drain nothing to hurt.
            if (t != transform && !own.Contains(col) && TargetNames.Contains(col.sceneObject.name) && t.GetComponent<RagdollBodyPart>() is not null)
            {
                targets.Add(t);
            }
        }

        for (int i = ropes.Count - 1; i >= 0; i--)
        {
            if (!ropes[i].target.IsAlive() || !targets.Contains(ropes[i].target!))
            {
                Cut(i);
            }
        }

        foreach (Transform target in targets)
        {
            if (!ropes.Exists(r => r.target == target))
            {
                ropes.Add(new Rope { target = target, lineRenderer = NewLine("RopeLine", null, ropeMaterial, ropeSegmentCount, 0.05f), timer = 0f });
            }
        }
    }

    /// <summary>Cuts every rope.</summary>
    public override void DeActiveItems()
    {
        for (int i = ropes.Count - 1; i >= 0; i--)
        {
            Cut(i);
        }
    }

    /// <summary>
    /// The point <paramref name="i"/> of <paramref name="n"/> on a rope from <paramref name="a"/> to <paramref name="b"/>
    /// at game time <paramref name="t"/>: the first point stays at <paramref name="a"/>, the others wave across the
    /// rope in the plane it makes with world up.
    /// </summary>
    public static Vector3 RopePoint(Vector3 a, Vector3 b, int i, int n, float t, float amplitude, float frequency)
    {
        Vector3 d = b - a;
        float s = n > 1 ? i / (float)(n - 1) : 1f;
        Vector3 point = a + (d * Math.Clamp(s, 0f, 1f));
        if (s > 0.01f)
        {
            Vector3 across = Vector3.Zero;
            if (d.Length() >= 0.00001f)
            {
                Vector3 cross = Vector3.Cross(Vector3.Normalize(d), Vector3.UnitY);
                across = cross.Length() >= 0.00001f ? Vector3.Normalize(cross) : Vector3.Zero;
            }

            point += across * amplitude * MathF.Sin((frequency * t) + (frequency * MathF.PI * s));
        }

        return point;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        for (int i = ropes.Count - 1; i >= 0; i--)
        {
            Rope rope = ropes[i];
            if (!rope.target.IsAlive() || !attachPoint.IsAlive() || Vector3.Distance(attachPoint!.position, rope.target!.position) > radius)
            {
                Cut(i);
                continue;
            }

            Draw(rope);
            rope.timer += Time.deltaTime;
            if (rope.timer >= 1f)
            {
                rope.timer = 0f;
                rope.targetBodyPart?.TakeDamage(damageOverTime);
            }
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
    }

    /// <inheritdoc/>
    protected override void OnDisable() => DeActiveItems();

    private void Draw(Rope rope)
    {
        if (!rope.lineRenderer.IsAlive())
        {
            return;
        }

        Vector3 a = attachPoint!.position, b = rope.target!.position;
        LineRenderer line = rope.lineRenderer!;
        line.positionCount = ropeSegmentCount;
        for (int i = 0; i < ropeSegmentCount; i++)
        {
            line.SetPosition(i, RopePoint(a, b, i, ropeSegmentCount, Time.time, waveAmplitude, waveFrequency));
        }
    }

    private void Cut(int index)
    {
        if (ropes[index].lineRenderer.IsAlive())
        {
            Destroy(ropes[index].lineRenderer!.sceneObject);
        }

        ropes.RemoveAt(index);
    }
}
