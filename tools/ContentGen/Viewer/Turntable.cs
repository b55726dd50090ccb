using Engine.Core;

namespace ContentGen.Viewer;

/// <summary>Turns its object slowly about the world's up axis, so a model can be judged from every side.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 30f;

    protected override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f, Space.World);
}
