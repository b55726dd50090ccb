using System.Numerics;

namespace Shardwright;

/// <summary>
/// One merged rectangle of faces: its corners on the grid's half-integer coordinates, and the mask cell
/// of its faces (colour and facing). <c>topLeft</c> lies one width along the mask's first axis from
/// <c>bottomLeft</c>, <c>bottomRight</c> one height along the second.
/// </summary>
public struct MeshQuad
{
    /// <summary>The corner with the lowest coordinates.</summary>
    public Vector3 bottomLeft;

    /// <summary><see cref="bottomLeft"/> plus the width along the mask's first axis.</summary>
    public Vector3 topLeft;

    /// <summary>The corner opposite <see cref="bottomLeft"/>.</summary>
    public Vector3 topRight;

    /// <summary><see cref="bottomLeft"/> plus the height along the mask's second axis.</summary>
    public Vector3 bottomRight;

    /// <summary>The faces' colour and facing.</summary>
    public TempBlock mask;

    /// <summary>Creates a quad from its corners in order and its mask cell.</summary>
    public MeshQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, TempBlock mask)
    {
        this.bottomLeft = bottomLeft;
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomRight = bottomRight;
        this.mask = mask;
    }
}
