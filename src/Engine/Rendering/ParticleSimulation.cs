/*
 * Ages, moves, removes and spawns the particles of one system. Each step runs Age first and
 * RunEmission second, so a new particle stays at its birth state until the next step. RunEmission
 * cuts the step into windows that end at cycle boundaries, EmitWindow turns a window into a
 * particle count, and EmitNow fills the array with starts drawn from ShapePoint. Living particles
 * occupy the first count entries of particles, in no lasting order.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One living particle, in the system's simulation space.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float GravityScale;
    public Color Color;
}

/// <summary>The stepping and emitting half of the particle system.</summary>
public sealed partial class ParticleSystem
{
    // The first window of a cycle includes its start, so a burst at 0 fires in the step that starts the cycle.
    private bool cycleStartPending;

    private void Age(float dt)
    {
        if (count == 0)
        {
            return;
        }

        Vector3 down = new(0f, Gravity, 0f);
        if (simulationSpace == ParticleSystemSimulationSpace.Local)
        {
            // Gravity is a world direction, so local particles need it turned into their own space
            // to fall straight when the object is rotated.
            down = transform.InverseTransformDirection(down);
        }

        // The clamp stops a particle instead of reversing it when drag * dt exceeds 1; drag 0.5
        // over 0.1 s keeps 0.95 of the velocity.
        float keep = MathF.Max(0f, 1f - (drag * dt));
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last living particle fills the gap, and i stays put so that the moved one is
                // aged in this pass too.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity = (p.Velocity + (down * (p.GravityScale * dt))) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void RunEmission(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }

            // Time left after the delay goes to emission: 0.1 s of delay and a 0.25 s step leave
            // 0.15 s.
            dt = -delayLeft;
            delayLeft = 0f;
        }

        float length = MathF.Max(duration, 0.01f);

        // A long frame may cover several cycles; beyond a few the extra particles would only be capped anyway.
        for (int guard = 0; guard < 8 && emitting; guard++)
        {
            float end = cycleTime + dt;
            bool wraps = end >= length;
            float to = wraps ? length : end;
            EmitWindow(cycleTime, to, to - cycleTime);
            if (!wraps)
            {
                cycleTime = end;
                return;
            }

            // What lies past the boundary feeds the next cycle. With length 5, cycleTime 4.9 and
            // dt 0.3, this pass covers 4.9 to 5 and leaves 0.2.
            dt = end - length;
            if (!loop)
            {
                cycleTime = length;
                emitting = false;
                return;
            }

            cycleTime = 0f;
            cycleStartPending = true;
            if (dt <= 0f)
            {
                return;
            }
        }
    }

    private void EmitWindow(float from, float to, float span)
    {
        if (!emission.enabled)
        {
            // The cycle start counts as passed even while disabled, so enabling emission later in
            // the cycle does not fire a burst at 0.
            cycleStartPending = false;
            return;
        }

        // The fraction carries over between windows: rate 10 adds 0.16 per 0.016 s, so the seventh
        // window emits one particle and keeps 0.12.
        rateCarry += MathF.Max(emission.rateOverTime.Evaluate(NextRandom()), 0f) * span;
        int n = (int)rateCarry;
        rateCarry -= n;
        foreach (ParticleBurst b in emission.bursts)
        {
            int cycles = Math.Max(b.cycleCount, 1);
            for (int k = 0; k < cycles; k++)
            {
                float t = b.time + (k * MathF.Max(b.repeatInterval, 0.0001f));
                // Windows exclude their start and include their end, so a burst on a shared edge
                // fires once. Repeats that fall beyond the cycle length never fire.
                bool inside = (t > from || (cycleStartPending && t >= from)) && t <= to;
                if (inside)
                {
                    n += Math.Max(0, (int)MathF.Round(b.count.Evaluate(NextRandom())));
                }
            }
        }

        cycleStartPending = false;
        if (n > 0)
        {
            EmitNow(n);
        }
    }

    private void EmitNow(int n)
    {
        int cap = Math.Max(maxParticles, 0);
        // The room is negative when maxParticles was lowered below count; nothing is emitted then,
        // and the surplus dies by age.
        n = Math.Min(n, cap - count);
        if (n <= 0)
        {
            return;
        }

        if (particles.Length < count + n)
        {
            // Doubling keeps resizes rare; 16 full entries plus 5 new ones grow to 32 if the cap
            // allows.
            int size = Math.Min(cap, Math.Max(Math.Max(16, particles.Length * 2), count + n));
            Array.Resize(ref particles, size);
        }

        bool world = simulationSpace == ParticleSystemSimulationSpace.World;
        Matrix4x4 toWorld = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        // Directions take only the rotation, so the object's scale and position do not change the
        // speed.
        Quaternion rot = world ? transform.rotation : Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            ShapePoint(out Vector3 pos, out Vector3 dir);
            float speed = startSpeed.Evaluate(NextRandom());
            particles[count++] = new Particle
            {
                Position = world ? Vector3.Transform(pos, toWorld) : pos,
                Velocity = (world ? Vector3.Transform(dir, rot) : dir) * speed,
                Age = 0f,
                Lifetime = MathF.Max(startLifetime.Evaluate(NextRandom()), 1e-3f),
                Size = MathF.Max(startSize.Evaluate(NextRandom()), 0f),
                Rotation = startRotation.Evaluate(NextRandom()) * MathEx.Deg2Rad,
                GravityScale = gravityModifier.Evaluate(NextRandom()),
                Color = startColor.Evaluate(NextRandom()),
            };
        }
    }

    // A start point and unit direction in the system's own space.
    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        Vector3 axis = shape.axis.LengthSquared() > 1e-12f ? Vector3.Normalize(shape.axis) : Vector3.UnitY;
        if (!shape.enabled)
        {
            pos = Vector3.Zero;
            dir = axis;
            return;
        }

        float r = MathF.Max(shape.radius, 0f);
        switch (shape.shapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
                {
                    Vector3 u = RandomUnitVector();
                    if (shape.shapeType == ParticleShapeType.Hemisphere && Vector3.Dot(u, axis) < 0f)
                    {
                        // Mirrors u across the plane through the centre, keeping its length: with
                        // axis +y, (0.6, -0.8, 0) becomes (0.6, 0.8, 0).
                        u -= 2f * Vector3.Dot(u, axis) * axis;
                    }

                    // The cube root spreads points evenly through the volume; a draw of 0.125
                    // lands at half the radius.
                    pos = u * (r * MathF.Cbrt(NextRandom()));
                    dir = u;
                    return;
                }

            case ParticleShapeType.Box:
                pos = new Vector3((NextRandom() * 2f) - 1f, (NextRandom() * 2f) - 1f, (NextRandom() * 2f) - 1f) * r;
                dir = axis;
                return;
            case ParticleShapeType.Point:
                pos = Vector3.Zero;
                dir = axis;
                return;
            default:
                {
                    // Cone: from a disc across the axis, tilting outward in proportion to the distance from its centre.
                    Vector3 across = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                    // The cross product of unit vectors that are not perpendicular is shorter than
                    // 1.
                    across = Vector3.Normalize(across);
                    Vector3 across2 = Vector3.Cross(axis, across);
                    float theta = NextRandom() * MathF.Tau;
                    float k = MathF.Sqrt(NextRandom());
                    Vector3 radial = (across * MathF.Cos(theta)) + (across2 * MathF.Sin(theta));
                    pos = radial * (r * k);
                    // At angle 30, a point halfway out tilts 15 degrees. With almost no radius, a
                    // separate draw still spreads the directions.
                    float tilt = Math.Clamp(shape.angle, 0f, 90f) * MathEx.Deg2Rad * (r > 1e-6f ? k : MathF.Sqrt(NextRandom()));
                    dir = Vector3.Normalize((axis * MathF.Cos(tilt)) + (radial * MathF.Sin(tilt)));
                    return;
                }
        }
    }

    private Vector3 RandomUnitVector()
    {
        // Equal slices of z cover equal areas of the sphere, so a uniform z does not crowd the
        // poles.
        float z = (NextRandom() * 2f) - 1f;
        float a = NextRandom() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
