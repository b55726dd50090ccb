using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Follows contacts between collider pairs from step to step and turns them into enter, stay and exit calls.
/// A pair counts as touching when one of its contact points is closer than <see cref="TouchMargin"/>
/// (overlapping or within the margin), or when the solver pushed the pair apart in the step. The second case is
/// a catch: continuous collision detection stops a fast body a little short of the surface, before the first
/// substep, and the body only settles onto it steps later, by then at the speed a few steps of gravity give.
/// The catch is the impact, so it is reported at once with the velocities and impulse of that step, and the
/// pair is held silently for a few steps while the body closes the gap, so the impact does not end and begin
/// again. Contacts the solver keeps only in anticipation, without pushing, do not count. Pairs that nobody
/// listens to are not followed.
/// </summary>
internal sealed class ContactTracker(PhysicsModule module)
{
    /// <summary>The largest gap at which two surfaces count as touching.</summary>
    public const float TouchMargin = 0.01f;

    private const int MaxPoints = 16;

    /// <summary>The smallest step impulse that counts as the solver pushing a pair (N·s).</summary>
    private const float PushImpulse = 1e-5f;

    /// <summary>The steps a caught pair is held without contact before it ends.</summary>
    private const int CatchHoldSteps = 6;

    private readonly Dictionary<long, Pair> pairs = new();
    private readonly List<long> removals = new();

    // Normal impulses summed over the substeps of a step, by position in the contact buffer.
    private JVector[] stepImpulse = new JVector[256];
    private ArbiterKey[] stepKeys = new ArbiterKey[256];
    private int stepCount;

    // Which points of each contact were valid when the substep began: those are the ones the substep solved.
    private byte[] solvedMask = new byte[256];
    private ArbiterKey[] solvedKeys = new ArbiterKey[256];
    private int solvedCount;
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

    /// <summary>
    /// Before each substep: notes which points the substep will solve. A point that broke in an earlier step keeps
    /// its solver bit and its last impulse, though the solver no longer touches it; only this note tells the two apart.
    /// </summary>
    public void BeginSubstep(World world)
    {
        Span<ContactData> span = world.RawData.ActiveContacts;
        Fit(ref solvedMask, ref solvedKeys, span.Length);

        for (int i = 0; i < span.Length; i++)
        {
            solvedMask[i] = (byte)(span[i].UsageMask & 0xFu);
            solvedKeys[i] = span[i].Key;
        }

        solvedCount = span.Length;
    }

    /// <summary>After each substep: adds the substep's normal impulses.</summary>
    public void AccumulateSubstep(World world)
    {
        Span<ContactData> span = world.RawData.ActiveContacts;
        Fit(ref stepImpulse, ref stepKeys, span.Length);

        for (int i = 0; i < span.Length; i++)
        {
            ref ContactData cd = ref span[i];
            JVector sum = JVector.Zero;

            // A point counts when the substep solved it (it may have broken since); should the buffer have moved
            // during the substep, when it is valid now or took part in the last solve.
            uint mask = i < solvedCount && solvedKeys[i].Equals(cd.Key) ? solvedMask[i] : (cd.UsageMask | (cd.UsageMask >> 4)) & 0xFu;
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
            JVector imp = ImpulseAt(i, cd.Key);
            bool pushed = imp.LengthSquared() > PushImpulse * PushImpulse;

            // A catch leaves points that pushed and then broke (the body stopped short of the surface).
            uint reported = pushed ? valid | ((cd.UsageMask >> 4) & 0xFu) : valid;
            if (reported == 0 || !module.TryGetCollider(cd.Key.Key1, out Collider? c1) || !module.TryGetCollider(cd.Key.Key2, out Collider? c2))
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
                pair.ClearStep();
            }

            if (pair is not null)
            {
                pair.Impulse += firstIsA ? imp.ToN() : -imp.ToN();
                pair.Pushed |= pushed;
            }

            for (int k = 0; k < 4; k++)
            {
                if ((reported & (1u << k)) == 0)
                {
                    continue;
                }

                ref ContactData.Contact ct = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                JVector p1 = b1.Position + ct.RelativePosition1;
                JVector p2 = b2.Position + ct.RelativePosition2;
                JVector n = ct.Normal;
                float separation = -JVector.Dot(p1 - p2, n);
                bool near = separation <= TouchMargin && (valid & (1u << k)) != 0;
                if (pair is null && !(near && debug))
                {
                    continue;
                }

                Vector3 point = ((p1 + p2) * 0.5f).ToN();
                Vector3 nAB = firstIsA ? n.ToN() : -n.ToN();
                if (near && debug)
                {
                    DebugPoints.Add((point, nAB));
                }

                pair?.Add(new PointRecord(point, nAB, separation), near);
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
            bool near = seen && pair.NearCount > 0;
            if (near || (seen && pair.Pushed))
            {
                pair.Caught = !near;
                pair.LastTouch = stamp;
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

            if (pair.Touching && pair.Caught && stamp - pair.LastTouch <= CatchHoldSteps)
            {
                // Caught short of the surface: the body is closing the gap, the impact goes on.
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
                pair.ClearStep();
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

    /// <summary>Grows a per-contact array and its keys to hold <paramref name="count"/> contacts.</summary>
    private static void Fit<T>(ref T[] values, ref ArbiterKey[] keys, int count)
    {
        if (count > values.Length)
        {
            int n = Math.Max(count, values.Length * 2);
            Array.Resize(ref values, n);
            Array.Resize(ref keys, n);
        }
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
        (int first, int count) = pair.Reported;
        Collision collision = stay
            ? (forA ? pair.StayA ??= new Collision(self, other, MaxPoints) : pair.StayB ??= new Collision(self, other, MaxPoints))
            : new Collision(self, other, count);

        // The recorded impulse pushes B; A feels the opposite.
        collision.Reset(relative, forA ? -pair.Impulse : pair.Impulse);
        for (int i = first; i < first + count; i++)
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
        // Points within the margin fill from the front, the others (reported only for a catch) from the back.
        public readonly PointRecord[] Points = new PointRecord[MaxPoints];
        public int NearCount;
        public int FarCount;
        public int Stamp;
        public bool Touching;
        public Vector3 Impulse;
        public bool Pushed;

        // Whether the last touching step was a catch short of the surface, and that step's stamp.
        public bool Caught;
        public int LastTouch;

        /// <summary>The points a call reports: those within the margin, or for a catch the ones that pushed.</summary>
        public (int First, int Count) Reported => NearCount > 0 ? (0, NearCount) : (MaxPoints - FarCount, FarCount);

        public void ClearStep()
        {
            NearCount = FarCount = 0;
            Impulse = Vector3.Zero;
            Pushed = false;
        }

        public void Add(in PointRecord r, bool near)
        {
            if (NearCount + FarCount == MaxPoints)
            {
                if (!near || FarCount == 0)
                {
                    return;
                }

                FarCount--;
            }

            if (near)
            {
                Points[NearCount++] = r;
            }
            else
            {
                Points[MaxPoints - 1 - FarCount++] = r;
            }
        }

        // The collisions handed to stay calls, one per side, filled again every step.
        public Collision? StayA;
        public Collision? StayB;
    }
}
