using Engine.Core;

namespace Engine.Rendering;

/// <summary>A component that a <see cref="SlotList{T}"/> can hold: it remembers where it sits for O(1) removal.</summary>
internal interface ISlotted
{
    /// <summary>Index in the list that holds it, or -1.</summary>
    int Slot { get; set; }
}

/// <summary>An unordered set with O(1) add and remove (the last item fills the hole).</summary>
internal sealed class SlotList<T>
    where T : class, ISlotted
{
    private T[] items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => items[index];

    public ReadOnlySpan<T> AsSpan() => new(items, 0, Count);

    public bool Add(T item)
    {
        if (item.Slot >= 0)
        {
            return false;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        item.Slot = Count;
        items[Count++] = item;
        return true;
    }

    public bool Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(items[slot], item))
        {
            return false;
        }

        int last = --Count;
        if (slot != last)
        {
            items[slot] = items[last];
            items[slot].Slot = slot;
        }

        items[last] = null!;
        item.Slot = -1;
        return true;
    }
}

/// <summary>
/// The drawable state of one runtime: the renderers, lights, cameras and particle systems that are live and
/// active in a scene. Components enter when they become active in a scene and leave when they are deactivated
/// or destroyed, so nothing has to search the scene each frame and an inactive pooled effect costs nothing.
/// As a module it steps the particle systems each frame (headless too, so that game logic sees them play).
/// </summary>
internal sealed class RenderWorld : EngineModule
{
    private readonly List<ParticleSystem> stepping = new();
    private int particleSeed = 0x2F6E2B1;

    public SlotList<MeshRenderer> MeshRenderers { get; } = new();

    public SlotList<LineRenderer> LineRenderers { get; } = new();

    public SlotList<ParticleSystem> ParticleSystems { get; } = new();

    public SlotList<Light> Lights { get; } = new();

    /// <summary>Active cameras in the order they became active (the main camera is the first tagged one).</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>The render world of the current runtime.</summary>
    public static RenderWorld Current => ModuleCache.Get(static () => new RenderWorld());

    /// <summary>A distinct, reproducible seed for each particle system of this runtime.</summary>
    public int NextParticleSeed() => particleSeed = unchecked((particleSeed * 1103515245) + 12345);

    /// <summary>Puts a component in or out of a set according to whether it is live and active now.</summary>
    public static void Sync<T>(SlotList<T> set, T item, bool shouldBeIn)
        where T : class, ISlotted
    {
        if (shouldBeIn)
        {
            set.Add(item);
        }
        else
        {
            set.Remove(item);
        }
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (ParticleSystems.Count == 0)
        {
            return;
        }

        // Stepping may stop a system (and so remove it from the set): walk a copy.
        stepping.Clear();
        foreach (ParticleSystem ps in ParticleSystems.AsSpan())
        {
            stepping.Add(ps);
        }

        foreach (ParticleSystem ps in stepping)
        {
            try
            {
                ps.Step(ps.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, ps);
            }
        }

        stepping.Clear();
    }
}
