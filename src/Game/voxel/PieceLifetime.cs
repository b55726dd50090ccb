using Engine.Core;

namespace Shardwright;

/// <summary>
/// Destroys a released fragment once it has been out for <see cref="delay"/> seconds of game time. Taking the
/// component away (as a model's reset does when it takes its fragments back) cancels the destruction.
/// </summary>
public sealed class PieceLifetime : Behaviour
{
    /// <summary>Seconds of scaled time the piece stays.</summary>
    public float delay = 5f;

    private float elapsed;

    /// <summary>Counts the piece's time and ends it when it is up.</summary>
    protected override void Update()
    {
        elapsed += Time.deltaTime;
        if (elapsed >= delay)
        {
            Destroy(sceneObject);
        }
    }
}
