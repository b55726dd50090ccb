using Engine.Core;

namespace Shardwright;

/// <summary>
/// How prepared fragments enter the simulation when hits release them. A blast can release hundreds in one frame,
/// and each one that enters costs the next physics step its shape and its first contacts. So each fragment's shape is
/// made on a worker while it waits hidden (<see cref="Engine.Physics.MeshCollider.PrepareShape"/>), and a frame shows
/// at most <see cref="PerFrame"/> released fragments: the rest, let go of their models already (their cells cut, their
/// push given), wait hidden where they were released and are shown in the next frames, in release order.
/// </summary>
internal sealed class FragmentRelease : EngineModule
{
    /// <summary>Released fragments shown per frame by default: a blast on ten characters (about 350) takes three frames.</summary>
    public const int DefaultPerFrame = 128;

    private readonly List<Transform> waiting = [];
    private int perFrame = DefaultPerFrame;
    private int frame = -1;
    private int shown;

    /// <summary>The module of the current engine run.</summary>
    public static FragmentRelease Current => EngineRuntime.Current.GetOrAddModule(static () => new FragmentRelease());

    /// <summary>Whether parked fragments have their shapes made ahead (on by default; a benchmark switches it off to compare).</summary>
    public bool PrepareShapes { get; set; } = true;

    /// <summary>The most released fragments shown in one frame (at least one).</summary>
    public int PerFrame
    {
        get => perFrame;
        set => perFrame = Math.Max(1, value);
    }

    /// <summary>Shows the released piece <paramref name="piece"/> now when this frame has room, else as soon as one has.</summary>
    public void Release(Transform piece)
    {
        if (waiting.Count == 0 && TryTakeRoom())
        {
            Show(piece);
            return;
        }

        waiting.Add(piece);
    }

    /// <inheritdoc/>
    public override void Update()
    {
        int done = 0;
        while (done < waiting.Count)
        {
            // One that a reset parked again under its model meanwhile stays there.
            Transform next = waiting[done];
            if (next.IsAlive() && next.parent is null)
            {
                if (!TryTakeRoom())
                {
                    break;
                }

                Show(next);
            }

            done++;
        }

        waiting.RemoveRange(0, done);
    }

    private static void Show(Transform piece)
    {
        piece.sceneObject.SetActive(true);
        piece.sceneObject.AddComponent<PieceLifetime>().delay = 5f;
    }

    private bool TryTakeRoom()
    {
        if (frame != Time.frameCount)
        {
            frame = Time.frameCount;
            shown = 0;
        }

        if (shown >= perFrame)
        {
            return false;
        }

        shown++;
        return true;
    }
}
