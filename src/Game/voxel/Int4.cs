namespace Shardwright;

/// <summary>Four 32-bit integers (the sizing hint handed to the quad mesh builders).</summary>
/// <param name="X">The first component.</param>
/// <param name="Y">The second component.</param>
/// <param name="Z">The third component.</param>
/// <param name="W">The fourth component.</param>
public readonly record struct Int4(int X, int Y, int Z, int W);
