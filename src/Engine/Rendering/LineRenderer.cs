using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a line through a list of points as a flat ribbon that always faces the camera. The width runs from
/// <see cref="startWidth"/> to <see cref="endWidth"/> (times <see cref="widthMultiplier"/>) and the colour follows
/// <see cref="colorGradient"/> from the first point to the last, multiplied by the material's tint. Lines are
/// unlit and blend with what lies behind them; their ends are square and their corners mitred.
/// </summary>
public sealed class LineRenderer : Renderer, ISlotted
{
    internal int slot = -1;

    [SerializeField]
    private Vector3[] points = [Vector3.Zero, new(0f, 0f, 1f)];

    [SerializeField]
    private int count = 2;

    /// <summary>Points are world positions (true) or positions in this object's space (false).</summary>
    public bool useWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>Width at the first point, before the multiplier.</summary>
    public float startWidth = 1f;

    /// <summary>Width at the last point, before the multiplier.</summary>
    public float endWidth = 1f;

    /// <summary>Scales both widths.</summary>
    public float widthMultiplier = 1f;

    /// <summary>Colour from the first point (0) to the last (1).</summary>
    public Gradient colorGradient = new();

    int ISlotted.Slot
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>Number of points; growing keeps the old points and adds points at the origin.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > points.Length)
            {
                Array.Resize(ref points, Math.Max(n, points.Length * 2));
            }

            for (int i = count; i < n; i++)
            {
                points[i] = Vector3.Zero;
            }

            count = n;
        }
    }

    /// <summary>The colour at the start (setting it replaces the gradient's first keys).</summary>
    public Color startColor
    {
        get => colorGradient.Evaluate(0f);
        set => colorGradient = new Gradient(value, endColor);
    }

    /// <summary>The colour at the end (setting it replaces the gradient's last keys).</summary>
    public Color endColor
    {
        get => colorGradient.Evaluate(1f);
        set => colorGradient = new Gradient(startColor, value);
    }

    /// <summary>The points in use.</summary>
    internal ReadOnlySpan<Vector3> Points => new(points, 0, count);

    /// <summary>The box around the line's points in world space (widths not included).</summary>
    public override Bounds bounds
    {
        get
        {
            if (count == 0)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }

            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < count; i++)
            {
                b.Encapsulate(WorldPoint(i));
            }

            return b;
        }
    }

    /// <summary>Sets point <paramref name="index"/>; an index outside [0, positionCount) is logged and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            Log.Error("LineRenderer.SetPosition: index " + index + " is outside the " + count + " points.", this);
            return;
        }

        points[index] = position;
    }

    /// <summary>Point <paramref name="index"/> (zero outside the range).</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    /// <summary>Sets the points from an array: positionCount becomes its length.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        positionCount = positions.Length;
        Array.Copy(positions, points, positions.Length);
    }

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, count);
        Array.Copy(points, positions, n);
        return n;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    internal Vector3 WorldPoint(int index) => useWorldSpace ? points[index] : transform.TransformPoint(points[index]);

    private protected override void SetRegistered(RenderWorld world, bool value) => RenderWorld.Sync(world.LineRenderers, this, value);
}
