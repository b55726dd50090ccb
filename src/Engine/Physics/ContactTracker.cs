using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Follows contacts between collider pairs from step to step and turns them into enter, stay and exit calls.
/// A pair counts as touching when one of its contact points is closer than <see cref="TouchMargin"/>
/// (overlapping or within the margin); contacts the solver keeps only in anticipation do not count. Pairs that
/// nobody listens to are not followed.
/// </summary>
internal sealed class ContactTracker(PhysicsModule module)
{
    /// <summary>The largest gap at which two surfaces count as touching.</summary>
    public const float TouchMargin = 0.01f;

    private const int MaxPoints = 16;

    private readonly Dictionary<long, Pair> pairs = new();
    private readonly List<long> removals = new();

    // Normal impulses summed over the substeps of a step, by position in the contact buffer.
    private JVector[] stepImpulse = new JVector[256];
    private ArbiterKey[] stepKeys = new ArbiterKey[256];
    private int stepCount;
    private Dictionary<ArbiterKey, JVector>? shiftedImpulses;
    private int stamp;

    /// <summary>Touching points of the last step, for debug drawing.</summary>
    public List<(Vector3 Point, Vector3 Normal)> DebugPoints { get; } = new();

    /// <summary>Before a step: clears the impulse sums.</summary>
    public void BeginStep()
    {
        stepCount = 0;
        shiftedImpulses = null;
    }

    /// <summary>After each substep: adds the substep's normal impulses.</summary>
    public void AccumulateSubstep(World world)
    {
        Span<ContactData> span = world.RawData.ActiveContacts;
        if (span.Length > stepImpulse.Length)
        {
            int n = Math.Max(span.Length, stepImpulse.Length * 2);
            Array.Resize(ref stepImpulse, n);
            Array.Resize(ref stepKeys, n);
        }

        for (int i = 0; i < span.Length; i++)
        {
            ref ContactData cd = ref span[i];
            JVector sum = JVector.Zero;
            // A point counts when it is valid now or took part in the solve (it may have broken since).
            uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
            if ((mask & 1u) != 0)
            {
                sum += cd.Contact0.Normal * cd.Contact0.Impulse;
            }

            if ((mask & 2u) != 0)
            {
                sum += cd.Contact1.Normal * cd.Contact1.Impulse;
            }

            if ((mask & 4u) != 0)
            {
                sum += cd.Contact2.Normal * cd.Contact2.Impulse;
            }

            if ((mask & 8u) != 0)
            {
                sum += cd.Contact3.Normal * cd.Contact3.Impulse;
            }

            if (i < stepCount && stepKeys[i].Equals(cd.Key))
            {
                stepImpulse[i] += sum;
            }
            else
            {
                stepKeys[i] = cd.Key;
                stepImpulse[i] = sum;
            }
        }

        stepCount = Math.Max(stepCount, span.Length);
    }

    /// <summary>After the step: reads every contact, updates the pairs and buffers the calls.</summary>
    public void Scan(World world, List<PhysicsEvent> events)
    {
        stamp++;
        DebugPoints.Clear();
        bool debug = module.DebugDraw;
        Span<ContactData> span = world.RawData.ActiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref ContactData cd = ref span[i];
            uint valid = cd.UsageMask & 0xFu;
            if (valid == 0 || !module.TryGetCollider(cd.Key.Key1, out Collider? c1) || !module.TryGetCollider(cd.Key.Key2, out Collider? c2))
            {
                continue;
            }

            PhysicsCallbackMask interest = (module.SideMask(c1) | module.SideMask(c2)) & PhysicsCallbackMask.AnyCollision;
            long key = ObjectPair.Key(c1, c2);
            Pair? pair = null;
            if (interest == 0 && !debug && (pairs.Count == 0 || !pairs.TryGetValue(key, out pair)))
            {
                continue;
            }

            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            bool firstIsA = c1.InstanceId < c2.InstanceId;
            if (pair is null && !pairs.TryGetValue(key, out pair))
            {
                if (interest == 0)
                {
                    pair = null;
                }
                else
                {
                    pair = new Pair(firstIsA ? c1 : c2, firstIsA ? c2 : c1);
                    pairs.Add(key, pair);
                }
            }

            if (pair is not null && pair.Stamp != stamp)
            {
                pair.Stamp = stamp;
                pair.PointCount = 0;
                pair.Impulse = Vector3.Zero;
            }

            JVector imp = ImpulseAt(i, cd.Key);
            Vector3 impulseAB = firstIsA ? imp.ToN() : -imp.ToN();
            if (pair is not null)
            {
                pair.Impulse += impulseAB;
            }

            for (int k = 0; k < 4; k++)
            {
                if ((valid & (1u << k)) == 0)
                {
                    continue;
                }

                ref ContactData.Contact ct = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                JVector p1 = b1.Position + ct.RelativePosition1;
                JVector p2 = b2.Position + ct.RelativePosition2;
                JVector n = ct.Normal;
                float separation = -JVector.Dot(p1 - p2, n);
                if (separation > TouchMargin)
                {
                    continue;
                }

                Vector3 point = ((p1 + p2) * 0.5f).ToN();
                Vector3 nAB = firstIsA ? n.ToN() : -n.ToN();
                if (debug)
                {
                    DebugPoints.Add((point, nAB));
                }

                if (pair is null)
                {
                    continue;
                }

                if (pair.PointCount < MaxPoints)
                {
                    pair.Points[pair.PointCount++] = new PointRecord(point, nAB, separation);
                }
            }
        }

        foreach ((long key, Pair pair) in pairs)
        {
            if (pair.Stamp != stamp && !pair.Touching)
            {
                removals.Add(key);
                continue;
            }

            bool seen = pair.Stamp == stamp;
            bool touching = seen && pair.PointCount > 0;
            if (touching)
            {
                Vector3 rel = RelativeVelocity(pair.A, pair.B);
                if (!pair.Touching)
                {
                    pair.Touching = true;
                    Emit(events, pair, PhysicsEventKind.CollisionEnter, rel);
                }
                else
                {
                    Emit(events, pair, PhysicsEventKind.CollisionStay, rel);
                }

                continue;
            }

            if (!seen && pair.Touching && Sleeping(pair))
            {
                // An island at rest keeps its contacts without reporting them.
                continue;
            }

            if (pair.Touching)
            {
                pair.Touching = false;
                pair.PointCount = 0;
                pair.Impulse = Vector3.Zero;
                Emit(events, pair, PhysicsEventKind.CollisionExit, RelativeVelocity(pair.A, pair.B));
            }

            removals.Add(key);
        }

        foreach (long key in removals)
        {
            pairs.Remove(key);
        }

        removals.Clear();
    }

    public void Clear()
    {
        pairs.Clear();
        DebugPoints.Clear();
    }

    private JVector ImpulseAt(int index, ArbiterKey key)
    {
        if (index < stepCount && stepKeys[index].Equals(key))
        {
            return stepImpulse[index];
        }

        // Contacts moved in the buffer during the step: look the pair up by its key.
        if (shiftedImpulses is null)
        {
            shiftedImpulses = new Dictionary<ArbiterKey, JVector>(stepCount);
            for (int i = 0; i < stepCount; i++)
            {
                shiftedImpulses[stepKeys[i]] = stepImpulse[i];
            }
        }

        return shiftedImpulses.TryGetValue(key, out JVector v) ? v : JVector.Zero;
    }

    private static Vector3 RelativeVelocity(Collider a, Collider b) => VelocityOf(b) - VelocityOf(a);

    private static Vector3 VelocityOf(Collider c) => c.body is { Rigidbody: not null } pb ? pb.PreVelocity : Vector3.Zero;

    private static bool Sleeping(Pair pair)
    {
        if (!pair.A.IsSimulated || !pair.B.IsSimulated || pair.A.body?.J is not { } ja || pair.B.body?.J is not { } jb)
        {
            return false;
        }

        bool aRests = ja.MotionType != MotionType.Dynamic || !ja.IsActive;
        bool bRests = jb.MotionType != MotionType.Dynamic || !jb.IsActive;
        return aRests && bRests;
    }

    private void Emit(List<PhysicsEvent> events, Pair pair, PhysicsEventKind kind, Vector3 relAB)
    {
        PhysicsCallbackMask bit = kind switch
        {
            PhysicsEventKind.CollisionEnter => PhysicsCallbackMask.CollisionEnter,
            PhysicsEventKind.CollisionStay => PhysicsCallbackMask.CollisionStay,
            _ => PhysicsCallbackMask.CollisionExit,
        };
        if ((module.SideMask(pair.A) & bit) != 0)
        {
            events.Add(new PhysicsEvent(kind, pair.A, pair.B, MakeCollision(pair, true, relAB, kind == PhysicsEventKind.CollisionStay), null, 0f));
        }

        if ((module.SideMask(pair.B) & bit) != 0)
        {
            events.Add(new PhysicsEvent(kind, pair.B, pair.A, MakeCollision(pair, false, -relAB, kind == PhysicsEventKind.CollisionStay), null, 0f));
        }
    }

    private static Collision MakeCollision(Pair pair, bool forA, Vector3 relative, bool stay)
    {
        Collider self = forA ? pair.A : pair.B, other = forA ? pair.B : pair.A;
        Collision collision = stay
            ? (forA ? pair.StayA ??= new Collision(self, other, MaxPoints) : pair.StayB ??= new Collision(self, other, MaxPoints))
            : new Collision(self, other, pair.PointCount);

        // The recorded impulse pushes B; A feels the opposite.
        collision.Reset(relative, forA ? -pair.Impulse : pair.Impulse);
        for (int i = 0; i < pair.PointCount; i++)
        {
            PointRecord r = pair.Points[i];

            // Normals face the side that receives the call: from the other collider toward this one.
            collision.Add(new ContactPoint(r.Point, forA ? -r.NormalAB : r.NormalAB, r.Separation, self, other));
        }

        return collision;
    }

    private readonly record struct PointRecord(Vector3 Point, Vector3 NormalAB, float Separation);

    private sealed class Pair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly PointRecord[] Points = new PointRecord[MaxPoints];
        public int PointCount;
        public int Stamp;
        public bool Touching;
        public Vector3 Impulse;

        // The collisions handed to stay calls, one per side, filled again every step.
        public Collision? StayA;
        public Collision? StayB;
    }
}
