using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Surface properties shared by colliders: friction and bounciness with the rule for combining them with the
/// other surface of a contact. The simulation has a single friction coefficient per contact, so
/// <see cref="dynamicFriction"/> is the one used; <see cref="staticFriction"/> is kept for authored data.
/// </summary>
public sealed class PhysicMaterial : Asset
{
    private float dynamicFrictionValue = 0.6f;
    private float staticFrictionValue = 0.6f;
    private float bouncinessValue;

    /// <summary>Makes a material with the defaults (friction 0.6, no bounce, both averaged).</summary>
    public PhysicMaterial()
    {
    }

    /// <summary>Makes a named material with the defaults.</summary>
    public PhysicMaterial(string name) => this.name = name;

    /// <summary>Friction while sliding, 0 or more.</summary>
    public float dynamicFriction
    {
        get => dynamicFrictionValue;
        set => dynamicFrictionValue = Checked(value, nameof(dynamicFriction), 0f, float.MaxValue);
    }

    /// <summary>Friction at rest, 0 or more (see the class remarks).</summary>
    public float staticFriction
    {
        get => staticFrictionValue;
        set => staticFrictionValue = Checked(value, nameof(staticFriction), 0f, float.MaxValue);
    }

    /// <summary>Bounciness from 0 (none) to 1 (elastic).</summary>
    public float bounciness
    {
        get => bouncinessValue;
        set => bouncinessValue = Checked(value, nameof(bounciness), 0f, 1f);
    }

    /// <summary>How the friction of two materials is combined.</summary>
    public PhysicMaterialCombine frictionCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>How the bounciness of two materials is combined.</summary>
    public PhysicMaterialCombine bounceCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>Combines two values: the mode of higher priority wins (maximum, then multiply, minimum, average).</summary>
    internal static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        PhysicMaterialCombine mode = Priority(ma) >= Priority(mb) ? ma : mb;
        return mode switch
        {
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private static int Priority(PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Maximum => 3,
        PhysicMaterialCombine.Multiply => 2,
        PhysicMaterialCombine.Minimum => 1,
        _ => 0,
    };

    private float Checked(float value, string what, float min, float max)
    {
        if (float.IsNaN(value) || value < min || value > max)
        {
            float clamped = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
            Log.Warning("PhysicMaterial '" + name + "': " + what + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is out of range; " + clamped.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used.");
            return clamped;
        }

        return value;
    }
}
