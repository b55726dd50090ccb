using Engine.Core;
using Raylib_cs;

namespace Engine.UI;

/// <summary>One texture the UI put on the GPU: a picture or a glyph atlas. It knows nothing of what it shows.</summary>
internal sealed class UIGpuTexture
{
    public UIGpuTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; private set; }

    public uint Id => Texture.Id;

    public bool IsLoaded => Texture.Id != 0;

    /// <summary>Frees the GPU copy (only while the window exists: a closed window took its textures with it).</summary>
    public void Release()
    {
        if (Texture.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(Texture);
        }

        Texture = default;
    }
}

/// <summary>
/// The UI's GPU textures, each with what it was made for held weakly: a picture that nothing uses any more is
/// collected as any object is, and its texture is freed at the next sweep, on the main thread. The rest are freed
/// when the runtime and its window end. Holding the pictures strongly here would keep every texture ever drawn,
/// with its pixels, for the whole run.
/// </summary>
internal sealed class UIGpuTextures
{
    /// <summary>Frames between sweeps: a collected picture's texture waits a few seconds at most.</summary>
    public const int SweepInterval = 300;

    private readonly List<(WeakReference<object> Owner, UIGpuTexture Gpu)> entries = new();
    private int framesSinceSweep;

    /// <summary>Textures held now, freed or not yet swept.</summary>
    public int Count => entries.Count;

    /// <summary>Keeps <paramref name="texture"/>, made for <paramref name="owner"/>, until the owner is collected.</summary>
    public UIGpuTexture Track(object owner, Texture2D texture)
    {
        var gpu = new UIGpuTexture(texture);
        entries.Add((new WeakReference<object>(owner), gpu));
        return gpu;
    }

    /// <summary>Called once a frame: every few seconds, frees the textures of collected owners and forgets freed ones.</summary>
    public void Tick()
    {
        if (++framesSinceSweep >= SweepInterval)
        {
            Sweep();
        }
    }

    /// <summary>Frees the textures of collected owners and forgets the ones already freed.</summary>
    public void Sweep()
    {
        framesSinceSweep = 0;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            (WeakReference<object> owner, UIGpuTexture gpu) = entries[i];
            if (gpu.IsLoaded && owner.TryGetTarget(out _))
            {
                continue;
            }

            gpu.Release();
            entries.RemoveAt(i);
        }
    }

    /// <summary>Frees every texture (when the runtime ends, while the window still exists).</summary>
    public void ReleaseAll()
    {
        foreach ((_, UIGpuTexture gpu) in entries)
        {
            try
            {
                gpu.Release();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        entries.Clear();
    }
}
