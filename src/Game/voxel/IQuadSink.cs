using System.Numerics;

namespace Shardwright;

/// <summary>Where the greedy sweep puts each rectangle it finds.</summary>
internal interface IQuadSink
{
    /// <summary>Takes one quad: its corners in order and the mask cell of its faces.</summary>
    void AddToMesh(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, in TempBlock mask);
}
