namespace Engine.Rendering;

/// <summary>
/// GPU copies of objects that the garbage collector may take: each copy is held with its owner held weakly, so
/// the copy never keeps its owner alive. Every few seconds, on the main thread, the copies of collected owners
/// (and copies already freed) are released and forgotten; the rest go when the runtime and its window end. The
/// renderer keeps its meshes' copies here, the UI its pictures' and glyph atlases' textures.
/// </summary>
/// <typeparam name="TCopy">What stands for one copy on the GPU.</typeparam>
internal sealed class GpuCopies<TCopy>
    where TCopy : class
{
    /// <summary>Frames between sweeps: a collected owner's copy waits a few seconds at most.</summary>
    public const int SweepInterval = 300;

    private readonly List<(WeakReference<object> Owner, TCopy Copy)> entries = new();
    private readonly Action<TCopy> release;
    private readonly Func<TCopy, bool> isReleased;
    private int framesSinceSweep;

    /// <param name="release">Frees one copy (a no-op without a window).</param>
    /// <param name="isReleased">True for a copy that was freed already, so it is only forgotten.</param>
    public GpuCopies(Action<TCopy> release, Func<TCopy, bool> isReleased)
    {
        this.release = release;
        this.isReleased = isReleased;
    }

    /// <summary>Copies held now, including those of owners collected since the last sweep.</summary>
    public int Count => entries.Count;

    /// <summary>Holds <paramref name="copy"/> until <paramref name="owner"/> is collected or the runtime ends.</summary>
    public void Add(object owner, TCopy copy) => entries.Add((new WeakReference<object>(owner), copy));

    /// <summary>The owners still alive, with their copies.</summary>
    public List<(TOwner Owner, TCopy Copy)> Live<TOwner>()
        where TOwner : class
    {
        var live = new List<(TOwner, TCopy)>(entries.Count);
        foreach ((WeakReference<object> owner, TCopy copy) in entries)
        {
            if (owner.TryGetTarget(out object? o) && o is TOwner typed)
            {
                live.Add((typed, copy));
            }
        }

        return live;
    }

    /// <summary>Called once a drawn frame: sweeps every <see cref="SweepInterval"/> frames.</summary>
    public void Tick()
    {
        if (++framesSinceSweep >= SweepInterval)
        {
            Sweep();
        }
    }

    /// <summary>Releases and forgets the copies of collected owners, and forgets the copies freed already.</summary>
    public void Sweep()
    {
        framesSinceSweep = 0;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            (WeakReference<object> owner, TCopy copy) = entries[i];
            if (!isReleased(copy) && owner.TryGetTarget(out _))
            {
                continue;
            }

            release(copy);
            entries.RemoveAt(i);
        }
    }

    /// <summary>Releases every copy (when the runtime ends, while the window still exists).</summary>
    public void ReleaseAll()
    {
        foreach ((_, TCopy copy) in entries)
        {
            try
            {
                release(copy);
            }
            catch (Exception e)
            {
                Core.Log.Exception(e);
            }
        }

        entries.Clear();
    }
}
