/*
 * Runs particle systems headlessly in fixed time steps and checks what they emit, when they stop
 * and where their particles go. In each test a HeadlessRunner is built before the scene objects,
 * because the systems register in the shared RenderWorld.Current and move only when the runner
 * steps. Settings are changed before the first step, so that the first emission already uses them.
 * Burst supplies a system whose count can be known exactly, and Stepped tells whether the world
 * still has a system on its list. Expected counts follow from step length, number of steps, rate
 * and lifetime.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Gives a one-shot system that emits exactly count particles at time 0: the rate is zeroed so
    /// nothing adds to the burst, and looping is off so it does not repeat. With speed 0 the
    /// particles stay where they were born unless a test adds motion. The 0.5 s cycle is shorter
    /// than the default 1 s lifetime, so the cycle ends while particles still live.
    /// </summary>
    private static ParticleSystem Burst(SceneObject so, int count, float lifetime = 1f)
    {
        ParticleSystem ps = so.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        ps.startLifetime = lifetime;
        ps.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, count));
        return ps;
    }

    /// <summary>
    /// Searches the world's list by reference, so an equal-looking system does not count. Being on
    /// the list is separate from isPlaying: a stopped system with living particles is still found
    /// here.
    /// </summary>
    private static bool Stepped(ParticleSystem ps)
    {
        foreach (ParticleSystem x in RenderWorld.Current.ParticleSystems.AsSpan())
        {
            if (ReferenceEquals(x, ps))
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void ABurstAppearsInTheFirstStepLivesItsLifetimeAndThenTheSystemStops()
    {
        var run = new HeadlessRunner(0.1f);
        ParticleSystem ps = Burst(new SceneObject("burst"), 30, lifetime: 1f);
        Assert.True(ps.isPlaying, "plays on awake");
        run.Step();
        Assert.Equal(30, ps.particleCount);
        // Nine steps make 0.9 s: the 0.5 s cycle is over, but the particles have not reached their
        // 1 s lifetime.
        run.Step(8);
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying, "a finished cycle keeps playing until its particles die");
        // Eleven steps make 1.1 s, which takes the burst past its lifetime without resting on
        // rounding at exactly 1 s.
        run.Step(2);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.False(ps.IsAlive());
        Assert.False(Stepped(ps), "a finished system costs nothing per frame");
    }

    [Fact]
    public void RepeatedBurstsAndARateEmitTheirCountsPerCycle()
    {
        var run = new HeadlessRunner(0.05f);
        ParticleSystem ps = new SceneObject("fountain").AddComponent<ParticleSystem>();
        ps.duration = 1f;
        ps.loop = true;
        // Nothing dies during the 2 s of the test, so particleCount equals the total emitted.
        ps.startLifetime = 100f;
        ps.emission.rateOverTime = 10f;
        // Five particles at 0.5, 0.6 and 0.7 s of the cycle give 15.
        ps.emission.SetBursts(new ParticleBurst(0.5f, 5f, cycleCount: 3, repeatInterval: 0.1f));
        // Twenty steps of 0.05 s are one 1 s cycle: 10 from the rate plus 15 from the bursts. The
        // second cycle must add the same 25, which shows that the bursts are armed again on each
        // loop and no fraction of the rate is lost.
        run.Step(20);
        Assert.Equal(10 + 15, ps.particleCount);
        run.Step(20);
        Assert.Equal(2 * (10 + 15), ps.particleCount);
    }

    [Fact]
    public void DeactivatingClearsAPooledEffectAndActivatingPlaysItAgain()
    {
        var run = new HeadlessRunner(0.1f);
        var pool = new SceneObject("pool");
        var flame = new SceneObject("flame", pool.transform);
        ParticleSystem ps = flame.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 20f;
        run.Step(5);
        Assert.True(ps.particleCount > 0);

        // The parent is switched off, not the flame itself, so the system has to react to its
        // state in the hierarchy. Clearing happens in the call, before another step.
        pool.SetActive(false);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        Assert.False(Stepped(ps));
        run.Step(5);
        Assert.Equal(0, ps.particleCount);

        pool.SetActive(true);
        Assert.True(ps.isPlaying);
        // Playback restarts from 0 rather than resuming at the 0.5 s reached before.
        Assert.Equal(0f, ps.time);
        run.Step(2);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void PlayOnAnInactiveObjectStartsWhenItIsActivated()
    {
        var run = new HeadlessRunner(0.1f);
        var area = new SceneObject("area");
        ParticleSystem ps = area.AddComponent<ParticleSystem>();
        // With playOnAwake off, activation alone would not start the system, so the final
        // assertion can hold only if the Play call made while inactive was remembered.
        ps.playOnAwake = false;
        area.SetActive(false);
        ps.Play();
        run.Step(3);
        Assert.False(ps.isPlaying);
        area.SetActive(true);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void StopEndsEmissionAtOnceWhileLivingParticlesFinishUnlessCleared()
    {
        var run = new HeadlessRunner(0.1f);
        ParticleSystem ps = new SceneObject("smoke").AddComponent<ParticleSystem>();
        ps.startLifetime = 0.5f;
        ps.emission.rateOverTime = 20f;
        // At 20 a second, 0.3 s gives about six particles, none yet at the 0.5 s lifetime.
        run.Step(3);
        int n = ps.particleCount;
        Assert.True(n > 0);

        // Stop turns isPlaying off at once even though particles remain, unlike a cycle that runs
        // out, where isPlaying stays true until the last one dies. IsAlive is what covers the
        // remaining particles.
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive());
        run.Step();
        // The oldest are at most 0.4 s old here, so some must remain; the upper bound n shows that
        // nothing new was emitted.
        Assert.InRange(ps.particleCount, 1, n);
        run.Step(5);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        run.Step(3);
        // No step follows, so the particles must be removed within the call itself.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesFollowGameTimeStandStillAtTimeScaleZeroUnlessUnscaled()
    {
        var run = new HeadlessRunner(0.1f);
        ParticleSystem scaled = Burst(new SceneObject("a"), 5, lifetime: 0.5f);
        ParticleSystem unscaled = Burst(new SceneObject("b"), 5, lifetime: 0.5f);
        unscaled.useUnscaledTime = true;
        run.Step();
        // Runner steps still advance unscaled time at scale 0. Ten of them are 1 s, twice the
        // lifetime, so the unscaled burst dies while the scaled one keeps all five.
        Time.timeScale = 0f;
        run.Step(10);
        Assert.Equal(5, scaled.particleCount);
        Assert.Equal(0, unscaled.particleCount);
        // Game time must run again for the scaled burst to age: one step before the pause and six
        // after make 0.7 s, past its 0.5 s lifetime. The scale is static, so this also puts it
        // back to 1.
        Time.timeScale = 1f;
        run.Step(6);
        Assert.Equal(0, scaled.particleCount);
    }

    [Fact]
    public void GravityPullsParticlesDownByItsShare()
    {
        var run = new HeadlessRunner(0.01f);
        ParticleSystem ps = Burst(new SceneObject("drop"), 1, lifetime: 10f);
        ps.gravityModifier = 0.5f;
        // Without a shape the particle is born at the origin, so its position is the fall alone.
        ps.shape.enabled = false;
        // The first step only brings the particle into being; the expected value counts just the
        // 100 steps after it.
        run.Step();
        run.Step(100);

        // Semi-implicit Euler over 100 steps of 0.01 s: y = -g' * dt^2 * n (n + 1) / 2.
        float expected = -0.5f * 9.81f * 0.0001f * 100f * 101f / 2f;
        // The expected fall is about -2.477. Moving before updating the velocity would give n(n -
        // 1) and about -2.428, which a comparison to three decimals tells apart.
        Assert.Equal(expected, ps.Particles[0].Position.Y, 3);
        Assert.Equal(0f, ps.Particles[0].Position.X, 5);
    }

    [Fact]
    public void StartValuesAreConstantsOrRandomBetweenTwo()
    {
        var run = new HeadlessRunner(0.1f);
        ParticleSystem ps = Burst(new SceneObject("sparks"), 200);
        ps.startSize = new MinMaxCurve(0.2f, 0.4f);
        // Even the shortest lifetime outlasts the single step, so all 200 particles are there to
        // inspect.
        ps.startLifetime = new MinMaxCurve(1f, 2f);
        ps.startColor = new MinMaxGradient(new Color(1f, 0f, 0f), new Color(1f, 1f, 0f));
        // Replaces the zero speed set by Burst through ps.startSpeed; both ways reach the same
        // setting.
        ps.main.startSpeed = 3f;
        run.Step();
        ReadOnlySpan<Particle> all = ps.Particles;
        Assert.Equal(200, all.Length);
        float minSize = float.MaxValue, maxSize = 0f;
        foreach (Particle p in all)
        {
            Assert.InRange(p.Size, 0.2f, 0.4f);
            Assert.InRange(p.Lifetime, 1f, 2f);
            // Both end colours have red 1, so any mix keeps it at 1 while green may fall anywhere
            // from 0 to 1.
            Assert.Equal(1f, p.Color.r);
            Assert.InRange(p.Color.g, 0f, 1f);
            Assert.Equal(3f, p.Velocity.Length(), 3);
            minSize = MathF.Min(minSize, p.Size);
            maxSize = MathF.Max(maxSize, p.Size);
        }

        // The range checks would also pass if all particles shared one size. With 200 draws over a
        // width of 0.2, a spread above 0.1 shows that each gets its own.
        Assert.True(maxSize - minSize > 0.1f, "sizes spread over the range");
    }

    [Fact]
    public void TheStartColourSetByCodeReachesNewParticles()
    {
        var run = new HeadlessRunner(0.1f);
        SceneObject template = SceneObject.CreateTemplate("Debris");
        ParticleSystem tps = Burst(template, 10);
        tps.startColor = Color.white;
        SceneObject copy = EngineObject.Instantiate(template);
        ParticleSystem ps = copy.GetComponentInChildren<ParticleSystem>()!;
        // The copy needs its own emission settings, or changing them on one instance would change
        // the template and its other copies. The burst must still come across with its count.
        Assert.NotSame(tps.emission, ps.emission);
        Assert.Equal(10f, ps.emission.bursts[0].count.constant);

        var cellColour = new Color(0.3f, 0.6f, 0.1f);
        // Set after copying and before the first step, so the burst must take this colour and not
        // the template's white.
        ps.main.startColor = cellColour;
        run.Step();
        Assert.Equal(10, ps.particleCount);
        foreach (Particle p in ps.Particles)
        {
            Assert.Equal(cellColour, p.Color);
        }
    }

    [Fact]
    public void EmitWorksOnAStoppedSystemAndIsCappedByMaxParticles()
    {
        var run = new HeadlessRunner(0.1f);
        ParticleSystem ps = new SceneObject("manual").AddComponent<ParticleSystem>();
        // Set right after the component is added, and still in time to keep the system from
        // playing.
        ps.playOnAwake = false;
        ps.maxParticles = 50;
        ps.startLifetime = 0.3f;
        // Emit acts in the call, without a step: of the 80 asked for, the 30 above maxParticles
        // are dropped.
        ps.Emit(80);
        Assert.Equal(50, ps.particleCount);
        Assert.False(ps.isPlaying);
        // A system that is not playing must still be stepped while it has particles, or they would
        // never age and die. Four steps make 0.4 s, past the 0.3 s lifetime, after which it leaves
        // the list.
        Assert.True(Stepped(ps));
        run.Step(4);
        Assert.Equal(0, ps.particleCount);
        Assert.False(Stepped(ps));
    }

    [Fact]
    public void PlayAndStopReachChildSystems()
    {
        // Built only for its effect on the shared world. No step is run, so play and stop must
        // reach the children within the calls.
        _ = new HeadlessRunner(0.1f);
        var root = new SceneObject("fx");
        ParticleSystem parent = root.AddComponent<ParticleSystem>();
        ParticleSystem child = new SceneObject("sparks", root.transform).AddComponent<ParticleSystem>();
        parent.Stop();
        Assert.False(child.isPlaying);
        parent.Play(withChildren: false);
        Assert.False(child.isPlaying);
        parent.Play();
        Assert.True(child.isPlaying);
        // No particle exists yet, so playing alone is enough to count as alive.
        Assert.True(parent.IsAlive());
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingSystemLocalOnesFollowIt()
    {
        var run = new HeadlessRunner(0.1f);
        var a = new SceneObject("world");
        ParticleSystem world = Burst(a, 1, lifetime: 10f);
        world.simulationSpace = ParticleSystemSimulationSpace.World;
        world.shape.enabled = false;
        var b = new SceneObject("local");
        ParticleSystem local = Burst(b, 1, lifetime: 10f);
        local.shape.enabled = false;
        run.Step();
        a.transform.position = new Vector3(5f, 0f, 0f);
        b.transform.position = new Vector3(5f, 0f, 0f);
        run.Step();
        // Both stored positions are zero but mean different things: the first is in world
        // coordinates, so the particle stays at the origin, while the second is relative to its
        // object, so TransformPoint puts it at x = 5.
        Assert.Equal(Vector3.Zero, world.Particles[0].Position);
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);
        Assert.Equal(new Vector3(5f, 0f, 0f), b.transform.TransformPoint(local.Particles[0].Position));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 2f)]
    public void APrewarmedLoopOpensInItsSteadyStateWithParticlesAlongTheWholeFall(bool prewarm, float startDelay)
    {
        var run = new HeadlessRunner(1f / 60f);
        ParticleSystem ps = new SceneObject("snow").AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.prewarm = prewarm;
        // The cycle is half the 10 s lifetime, so prewarming a single cycle would give only about
        // 300 particles instead of the steady 600.
        ps.duration = 5f;
        ps.startDelay = startDelay;
        ps.startLifetime = 10f;
        ps.startSpeed = 2f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.shapeType = ParticleShapeType.Box;
        ps.shape.axis = -Vector3.UnitY;
        ps.shape.radius = 0.01f;
        ps.emission.rateOverTime = 60f;
        run.Step();

        float lowest = 0f;
        foreach (Particle p in ps.Particles)
        {
            lowest = MathF.Min(lowest, p.Position.Y);
        }

        if (prewarm)
        {
            // Ten seconds of 60 a second, the oldest about to end 20 units down (the start delay is behind it too).
            Assert.InRange(ps.particleCount, 590, 601);
            Assert.InRange(lowest, -20.5f, -19f);
        }
        else
        {
            // One step of 1/60 s at 60 a second emits about one particle, which at speed 2 has
            // hardly left the origin.
            Assert.InRange(ps.particleCount, 0, 2);
            Assert.InRange(lowest, -0.2f, 0f);
        }

        // It goes on from there as a live system does: the count holds at its steady state.
        run.Step(120);
        // Without prewarm, 121 steps have emitted about 121 particles and none has died. With it,
        // births and deaths balance near 60 * 10 = 600.
        Assert.InRange(ps.particleCount, prewarm ? 590 : 110, prewarm ? 601 : 121);
    }
}
