/*
 * Runs the solver with worker threads on a large pile and compares the friction and bounce stored
 * in its raw contacts with a table worked out by hand. The pile is put back to its start four
 * times, so thousands of pairs are made and dropped while contact storage is in use. Each step is
 * checked in full, and four rubber balls beside the pile show that the stored bounce also has its
 * effect on motion. ArbiterProbe sits in front of the module's own narrow-phase filter and counts
 * pairs whose contact data came into being during the filter call, which must be none.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// New contact pairs get their combined surfaces while Jitter2 detects contacts on its worker threads and grows
/// its contact buffer: a pile of boxes in mixed materials is dropped again and again, and every pair the solver
/// holds must carry the combined friction and bounce of its two materials.
/// </summary>
public class SurfaceLoadTests
{
    /// <summary>
    /// Only friction has a rule of its own here; bounce is left at the default and averages with
    /// the other side, so Ice with Wood bounces at (0 + 0.2) / 2 = 0.1.
    /// </summary>
    private static readonly PhysicMaterial Ice = new("Ice") { dynamicFriction = 0.05f, frictionCombine = PhysicMaterialCombine.Minimum };
    /// <summary>
    /// Maximum for both values takes precedence over the other materials' rules, so any pair with
    /// Rubber comes out as 0.9 and 0.8.
    /// </summary>
    private static readonly PhysicMaterial Rubber = new("Rubber") { dynamicFriction = 0.9f, frictionCombine = PhysicMaterialCombine.Maximum, bounciness = 0.8f, bounceCombine = PhysicMaterialCombine.Maximum };
    /// <summary>
    /// Has no rules set and so averages: with a collider without material the friction is (0.5 +
    /// 0.6) / 2 = 0.55.
    /// </summary>
    private static readonly PhysicMaterial Wood = new("Wood") { dynamicFriction = 0.5f, bounciness = 0.2f };

    // Worked out by hand from the combine rules (Maximum > Multiply > Minimum > Average; no material: 0.6, no bounce).
    private static readonly Dictionary<(string, string), (float Friction, float Bounce)> Expected = new()
    {
        [("Ice", "Ice")] = (0.05f, 0f),
        [("Ice", "Rubber")] = (0.9f, 0.8f),
        [("Ice", "Wood")] = (0.05f, 0.1f),
        [("Ice", "-")] = (0.05f, 0f),
        [("Rubber", "Rubber")] = (0.9f, 0.8f),
        [("Rubber", "Wood")] = (0.9f, 0.8f),
        [("Rubber", "-")] = (0.9f, 0.8f),
        [("Wood", "Wood")] = (0.5f, 0.2f),
        [("Wood", "-")] = (0.55f, 0.1f),
        [("-", "-")] = (0.6f, 0f),
    };

    [Fact]
    public void EveryNewPairOfAPileDroppedAgainAndAgainGetsItsCombinedSurface()
    {
        HeadlessRunner run = NewRun();
        // The setting is static, so the finally block has to put it back even when an assertion
        // fails; later tests would otherwise run threaded.
        P.multiThread = true;
        try
        {
            Floor(0f, 60f);
            PhysicMaterial?[] cycle = [Ice, Rubber, Wood, null];
            var boxes = new List<(Rigidbody Body, Vector3 Start)>();
            for (int layer = 0; layer < 5; layer++)
            {
                for (int x = 0; x < 16; x++)
                {
                    for (int z = 0; z < 16; z++)
                    {
                        // Boxes of 0.5 m stand 0.02 m apart sideways and 0.1 m apart in height, so
                        // nothing touches at the start and the contacts form while the pile falls:
                        // 5 * 16 * 16 = 1280 boxes.
                        var start = new Vector3((x - 8) * 0.52f, 0.6f + (layer * 0.6f), (z - 8) * 0.52f);
                        Rigidbody box = Box(start, new Vector3(0.5f));
                        // Neighbours along x, z and upward are one place apart in the cycle, so
                        // they differ in material: x = 1, z = 2, layer = 3 gives 6 % 4 = 2, Wood,
                        // and the next one along x has none.
                        box.GetComponent<Collider>()!.material = cycle[(x + z + layer) % 4];
                        boxes.Add((box, start));
                    }
                }
            }

            var balls = new List<(Rigidbody Body, Vector3 Start)>();
            for (int i = 0; i < 4; i++)
            {
                // The balls start at x = 12 and beyond, while the pile ends before x = 4, so that
                // they bounce on the bare floor.
                var start = new Vector3(12f + (i * 2f), 2f, 0f);
                Rigidbody ball = Ball(start, 0.25f);
                ball.GetComponent<Collider>()!.material = Rubber;
                balls.Add((ball, start));
            }

            PhysicsModule module = PhysicsModule.Current;
            // Made after the module has installed its filter, because the probe takes over the
            // filter it finds and passes calls on to it.
            var probe = new ArbiterProbe(module.World);
            var seen = new HashSet<(ulong, ulong)>();
            var now = new HashSet<(ulong, ulong)>();
            int mostNewPairs = 0, pairsChecked = 0;
            for (int drop = 0; drop < 4; drop++)
            {
                foreach ((Rigidbody body, Vector3 start) in boxes.Concat(balls))
                {
                    // Pose and both velocities are reset, so each drop starts alike. The jump
                    // breaks up the old contacts, and the landing has to make them anew.
                    body.transform.SetPositionAndRotation(start, Quaternion.Identity);
                    body.velocity = body.angularVelocity = Vector3.Zero;
                }

                var peaks = new float[balls.Count];
                for (int step = 0; step < 70; step++)
                {
                    // Contacts are read only after the step has returned, when the worker threads
                    // are no longer changing them.
                    run.Step();
                    now.Clear();
                    foreach (ContactData cd in module.World.RawData.ActiveContacts)
                    {
                        // Entries without a contact point in use, or whose ids do not lead to a
                        // collider, have no pair of materials to compare with.
                        if (cd.UsageMask == 0 || !module.TryGetCollider(cd.Key.Key1, out Collider? a) || !module.TryGetCollider(cd.Key.Key2, out Collider? b))
                        {
                            continue;
                        }

                        // The table holds each pair in one order only, so the lookup tries the
                        // names as they come and then swapped. A pair missing in both orders
                        // throws and fails the test.
                        string na = a.material?.name ?? "-", nb = b.material?.name ?? "-";
                        (float friction, float bounce) = Expected.TryGetValue((na, nb), out var e) ? e : Expected[(nb, na)];
                        Assert.True(Math.Abs(cd.Friction - friction) < 1e-5f && Math.Abs(cd.Restitution - bounce) < 1e-5f, $"{na}/{nb}: friction {cd.Friction}, bounce {cd.Restitution} (drop {drop}, step {step})");
                        now.Add((cd.Key.Key1, cd.Key.Key2));
                        // A lasting pair counts again in every step.
                        pairsChecked++;
                    }

                    // New means not present in the step before. The swap that follows makes this
                    // step's set the old one and reuses the other, which is cleared at the top of
                    // the next step.
                    mostNewPairs = Math.Max(mostNewPairs, now.Count(k => !seen.Contains(k)));
                    (seen, now) = (now, seen);
                    for (int i = 0; i < balls.Count; i++)
                    {
                        // Only upward motion counts, so the start height of 2 is not taken for a
                        // peak. The top of the first bounce comes after about 1.1 s, inside the
                        // 1.4 s of a drop.
                        if (balls[i].Body.velocity.Y > 0.1f)
                        {
                            peaks[i] = MathF.Max(peaks[i], balls[i].Body.position.Y);
                        }
                    }
                }

                // A bounce of 0.8 from 1.75 above the resting height returns about 0.64 of it.
                foreach (float peak in peaks)
                {
                    Assert.InRange(peak - 0.25f, 1.75f * 0.64f * 0.6f, 1.75f * 0.64f * 1.3f);
                }
            }

            Assert.Equal(0, probe.MadeInsideFilter);
            // These two limits prove the load was real: without many new pairs in one step, and
            // many checks overall, the test could pass without having tried anything.
            Assert.True(mostNewPairs > 300, "new pairs in the busiest step: " + mostNewPairs);
            Assert.True(pairsChecked > 100_000, "pairs checked: " + pairsChecked);
        }
        finally
        {
            P.multiThread = false;
        }
    }

    /// <summary>
    /// Wraps the world's narrow-phase filter and counts pairs whose arbiter appeared while the filter ran, that
    /// is, contact data the filter made on a worker thread (where Jitter2 may move the contact buffer under it).
    /// </summary>
    private sealed class ArbiterProbe : INarrowPhaseFilter
    {
        private readonly World world;
        private readonly INarrowPhaseFilter inner;
        private int made;

        public ArbiterProbe(World world)
        {
            // From here on the world calls the probe, which needs the former filter; the wrapping
            // therefore relies on a filter being set already.
            this.world = world;
            inner = world.NarrowPhaseFilter!;
            world.NarrowPhaseFilter = this;
        }

        public int MadeInsideFilter => made;

        /// <summary>
        /// Compares whether the pair has an arbiter before and after the inner call. The inner
        /// answer and the ref values pass through unchanged, so the simulation runs as it would
        /// without the probe.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            (ulong first, ulong second) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA.ShapeId, shapeB.ShapeId) : (shapeB.ShapeId, shapeA.ShapeId);
            // The lower id goes first, so a pair is looked up under the same key whichever way
            // round its shapes arrive.
            bool before = world.GetArbiter(first, second, out _);
            bool keep = inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (!before && world.GetArbiter(first, second, out _))
            {
                // Filter runs on several threads at once, and a plain increment could lose counts.
                Interlocked.Increment(ref made);
            }

            return keep;
        }
    }
}
