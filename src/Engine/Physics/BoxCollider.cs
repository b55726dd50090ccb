using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A box collider: a box of <see cref="size"/> centred on <see cref="center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private Vector3 sizeValue = Vector3.One;

    /// <summary>The box centre in local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed(true);
        }
    }

    /// <summary>The full box size in local space (each side above zero).</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            Changed(true);
        }
    }

    internal override Bounds LocalBounds => new(centerValue, Vector3.Abs(sizeValue));

    internal override void BuildPieces(in Matrix4x4 toBody, bool dynamicBody, List<ShapePiece> into)
    {
        Vector3 s = Vector3.Abs(sizeValue);
        if (!JitterConvert.IsFinite(s) || s.X <= 0f || s.Y <= 0f || s.Z <= 0f || !JitterConvert.IsFinite(centerValue))
        {
            WarnOnce("size " + sizeValue + " must be finite and above zero on every axis; a size of at least 0.0001 is used.");
            s = JitterConvert.IsFinite(s) ? Vector3.Max(s, new Vector3(1e-4f)) : Vector3.One;
        }

        into.Add(new ShapePiece
        {
            Kind = PieceKind.Box,
            Size = s,
            Pose = Matrix4x4.CreateTranslation(JitterConvert.IsFinite(centerValue) ? centerValue : Vector3.Zero) * toBody,
        });
    }
}
