using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A small CPU particle system drawn as soft camera-facing discs. It emits at a steady rate and in bursts over
/// cycles of <see cref="duration"/> seconds, gives each particle a start colour, size, speed and lifetime
/// (constants or random between two), pulls them with a share of gravity and steps them in scaled game time
/// (unscaled when <see cref="useUnscaledTime"/>). With <see cref="playOnAwake"/> it starts whenever its object
/// becomes active; when the object is deactivated its particles are cleared. An inactive or finished system
/// costs nothing per frame and holds no particle memory until it first emits.
/// </summary>
public sealed partial class ParticleSystem : Component, ISlotted
{
    private const float Gravity = -9.81f;

    internal int slot = -1;

    [NonSerialized]
    private Particle[] particles = [];

    [NonSerialized]
    private int count;

    [NonSerialized]
    private Random? random;

    private bool delayPending;
    private bool playing;
    private bool emitting;
    private bool paused;
    private bool playWhenActive;
    private bool active;
    private float cycleTime;
    private float delayLeft;
    private float rateCarry;
    private MainModule? mainModule;

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration = 5f;

    /// <summary>Whether cycles repeat.</summary>
    public bool loop = true;

    [SerializeField]
    private bool playOnAwakeValue = true;

    /// <summary>
    /// A looping system that starts playing opens as if it had already played for the longest start lifetime, so
    /// it shows its steady state at once (weather falling over the whole view, not just leaving its source).
    /// </summary>
    public bool prewarm;

    // Started from the beginning of a cycle and not stepped yet: the prewarm runs in the first step.
    private bool prewarmPending;

    // The prewarm's step: the length of a frame, so the prewarmed particles are spaced as live ones are.
    private const float PrewarmStep = 1f / 60f;

    // Started by activation and not stepped yet: settings made right after adding the component still apply.
    private bool startedByActivation;

    /// <summary>Seconds before the first cycle starts.</summary>
    public MinMaxCurve startDelay = 0f;

    /// <summary>Life of each particle in seconds.</summary>
    public MinMaxCurve startLifetime = 5f;

    /// <summary>Speed of each particle at birth, along its shape direction.</summary>
    public MinMaxCurve startSpeed = 5f;

    /// <summary>Size (diameter) of each particle at birth.</summary>
    public MinMaxCurve startSize = 1f;

    /// <summary>Rotation of each particle at birth, in degrees about the view axis.</summary>
    public MinMaxCurve startRotation = 0f;

    /// <summary>Colour of each particle at birth.</summary>
    public MinMaxGradient startColor = Color.white;

    /// <summary>Share of gravity (9.81 down) pulling the particles.</summary>
    public MinMaxCurve gravityModifier = 0f;

    /// <summary>Share of the velocity lost per second (0: none).</summary>
    public float drag;

    /// <summary>Local or world simulation.</summary>
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;

    /// <summary>Speed factor of the simulation.</summary>
    public float simulationSpeed = 1f;

    /// <summary>Steps in unscaled time (keeps running while the game is paused).</summary>
    public bool useUnscaledTime;

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 1000;

    /// <summary>Steady rate and bursts.</summary>
    public EmissionModule emission = new();

    /// <summary>Start volume and direction.</summary>
    public ShapeModule shape = new();

    /// <summary>Tint over each particle's life.</summary>
    public ColorOverLifetimeModule colorOverLifetime = new();

    /// <summary>Size factor over each particle's life.</summary>
    public SizeOverLifetimeModule sizeOverLifetime = new();

    /// <summary>Tint of every particle (white when none).</summary>
    public Material? material;

    int ISlotted.Slot
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>
    /// Plays whenever the object becomes active. Clearing it right after the component was added to an active
    /// object (before the next frame) cancels the play that the activation started.
    /// </summary>
    public bool playOnAwake
    {
        get => playOnAwakeValue;
        set
        {
            playOnAwakeValue = value;
            if (!value && startedByActivation)
            {
                StopSelf(clear: true);
            }
        }
    }

    /// <summary>The main settings under their usual names.</summary>
    public MainModule main => mainModule ??= new MainModule(this);

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or, without looping, until the last particle of the cycle died.</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>True while the system emits on its own.</summary>
    public bool isEmitting => playing && emitting && !paused;

    /// <summary>True when neither playing nor paused.</summary>
    public bool isStopped => !playing && !paused;

    /// <summary>True while paused.</summary>
    public bool isPaused => paused;

    /// <summary>Number of living particles.</summary>
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>The living particles (for drawing).</summary>
    internal ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>
    /// Starts playing (from the start of a cycle unless already playing; a paused system resumes). On an inactive
    /// object the system starts when the object becomes active. With <paramref name="withChildren"/>, the particle
    /// systems below it start too.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; living particles finish their lives (or are cleared with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>).</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForSelfAndChildren(withChildren, ps => ps.StopSelf(stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear));
    }

    /// <summary>Freezes the system (and its child systems) until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static ps =>
        {
            if (ps.playing || ps.count > 0)
            {
                ps.paused = true;
            }
        });
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static ps => ps.ClearSelf());

    /// <summary>True while the system (or a child system) plays or still has living particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (playing || count > 0)
        {
            return true;
        }

        return withChildren && HasOwner && !IsDestroyed && GetComponentsInChildren<ParticleSystem>(true).Any(p => p != this && (p.playing || p.count > 0));
    }

    /// <summary>Emits <paramref name="emitCount"/> particles at once, playing or not.</summary>
    public void Emit(int emitCount)
    {
        if (emitCount <= 0 || IsDestroyed)
        {
            return;
        }

        if (!active)
        {
            return;
        }

        EmitNow(emitCount);
        UpdateRegistration();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (called by the render world each frame).</summary>
    internal void Step(float dt)
    {
        startedByActivation = false;
        if (paused)
        {
            return;
        }

        if (prewarmPending)
        {
            prewarmPending = false;
            Prewarm();
        }

        if (dt <= 0f)
        {
            UpdateRegistration();
            return;
        }

        if (delayPending)
        {
            delayPending = false;
            delayLeft = MathF.Max(startDelay.Evaluate(NextRandom()), 0f);
        }

        dt *= MathF.Max(simulationSpeed, 0f);
        Age(dt);
        if (playing && emitting)
        {
            RunEmission(dt);
        }

        if (playing && !emitting && count == 0)
        {
            playing = false;
        }

        UpdateRegistration();
    }

    /// <inheritdoc/>
    protected internal override void OnAttachedLive() => ActiveStateChanged();

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => ActiveStateChanged();

    /// <inheritdoc/>
    protected internal override void OnDetachedLive()
    {
        active = false;
        RenderWorld.Current.ParticleSystems.Remove(this);
    }

    private void ActiveStateChanged()
    {
        bool now = !IsDestroyed && sceneObject.activeInHierarchy;
        if (now == active)
        {
            return;
        }

        active = now;
        if (now)
        {
            if (playOnAwakeValue || playWhenActive)
            {
                bool byActivation = !playWhenActive;
                playWhenActive = false;
                PlaySelf();
                startedByActivation = byActivation;
            }
        }
        else
        {
            // A pooled effect is handed back by deactivating it: it keeps nothing alive.
            playing = false;
            emitting = false;
            paused = false;
            count = 0;
        }

        UpdateRegistration();
    }

    private void PlaySelf()
    {
        startedByActivation = false;
        if (IsDestroyed)
        {
            return;
        }

        if (!active)
        {
            playWhenActive = true;
            return;
        }

        if (paused)
        {
            paused = false;
        }
        else if (!playing || !emitting)
        {
            playing = true;
            emitting = true;
            cycleTime = 0f;
            rateCarry = 0f;
            delayLeft = 0f;
            delayPending = true;
            cycleStartPending = true;
            prewarmPending = true;
        }

        UpdateRegistration();
    }

    // Runs the looping system ahead by its longest start lifetime, in frame-long steps, from its start.
    private void Prewarm()
    {
        if (!prewarm || !loop || !playing || !emitting)
        {
            return;
        }

        delayPending = false;
        delayLeft = 0f;
        float span = MathF.Max(startLifetime.mode == ParticleCurveMode.Constant ? startLifetime.constantMax : MathF.Max(startLifetime.constantMin, startLifetime.constantMax), 0f);
        for (float t = 0f; t < span; t += PrewarmStep)
        {
            Age(PrewarmStep);
            RunEmission(PrewarmStep);
        }
    }

    private void StopSelf(bool clear)
    {
        playWhenActive = false;
        startedByActivation = false;
        playing = false;
        emitting = false;
        paused = false;
        if (clear)
        {
            count = 0;
        }

        UpdateRegistration();
    }

    private void ClearSelf()
    {
        count = 0;
        UpdateRegistration();
    }

    private void UpdateRegistration()
    {
        bool wanted = active && !IsDestroyed && (playing || count > 0);
        RenderWorld.Sync(RenderWorld.Current.ParticleSystems, this, wanted);
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        if (withChildren && HasOwner && !IsDestroyed)
        {
            foreach (ParticleSystem child in GetComponentsInChildren<ParticleSystem>(true))
            {
                if (!ReferenceEquals(child, this))
                {
                    act(child);
                }
            }
        }
    }

    private float NextRandom() => (float)(random ??= new Random(RenderWorld.Current.NextParticleSeed())).NextDouble();
}
