using System.Numerics;
using Engine.Audio;
using Engine.Core;

namespace Shardwright;

/// <summary>
/// The voxel package's sound player: a table of named <see cref="Sound"/>s. Every play makes a short-lived child
/// object with its own audio source, so several plays of one sound overlap; the manager tracks the live sources of
/// each sound for stopping and queries. A name missing from the table is logged and does nothing.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>Seconds a finished source lingers before its object goes.</summary>
    public const float SourceLinger = 0.1f;

    private static readonly InstanceSlot<SoundManager> Registered = new();

    /// <summary>The sound table.</summary>
    public Sound[] sounds = [];

    /// <summary>The single live manager of the running game, or null.</summary>
    public static SoundManager? instance => Registered.Value;

    /// <summary>Registers the first manager and keeps it across scene loads; a second one destroys itself.</summary>
    protected override void Awake()
    {
        SoundManager? current = instance;
        if (current is null)
        {
            Registered.Set(this);
        }
        else if (current != this)
        {
            Destroy(sceneObject);
        }

        DontDestroyOnLoad(sceneObject);
    }

    /// <summary>Plays the sound at the manager's place.</summary>
    public void Play(string name, string auth) => Play(name, auth, true);

    /// <summary>Plays the sound at the manager's place, unless <paramref name="ignoreExisting"/> is false and it is already playing.</summary>
    public void Play(string name, string auth, bool ignoreExisting)
    {
        Sound? s = Find(name);
        if (s is null)
        {
            return;
        }

        Prune(s);
        if (!ignoreExisting && s.source.Count > 0)
        {
            return;
        }

        AudioSource src = CreateSource(s, auth);
        src.transform.localPosition = Vector3.Zero;
        Begin(s, src);
    }

    /// <summary>
    /// Plays the sound at a world point with its volume scaled and, when <paramref name="pitchRandomize"/>, its pitch
    /// drawn from the sound's range; fully spatial when the sound is a 3D one.
    /// </summary>
    public void Play(string name, string auth, bool ignoreExisting, Vector3 pos, bool pitchRandomize, float volumescale)
    {
        Sound? s = Find(name);
        if (s is null)
        {
            return;
        }

        Prune(s);
        if (!ignoreExisting && s.source.Count > 0)
        {
            return;
        }

        AudioSource src = CreateSource(s, auth);
        src.transform.position = pos;
        src.volume = s.volume * volumescale;
        if (pitchRandomize)
        {
            src.pitch = GameRandom.Range(s.pitch - s.pitchRandomize, s.pitch + s.pitchRandomize);
        }

        if (s.use3Daudio)
        {
            src.spatialBlend = 1f;
        }

        Begin(s, src);
    }

    /// <summary>Stops and removes every live source of the sound.</summary>
    public void Stop(string name)
    {
        Sound? s = Find(name);
        if (s is not null)
        {
            StopAll(s);
        }
    }

    /// <summary>As <see cref="Stop(string)"/>, but only when the latest play of the sound was tagged <paramref name="auth"/>.</summary>
    public void Stop(string name, string auth)
    {
        Sound? s = Find(name);
        if (s is not null && string.Equals(s.auth, auth, StringComparison.Ordinal))
        {
            StopAll(s);
        }
    }

    /// <summary>True when the sound has a live source.</summary>
    public bool IsPlaying(string name)
    {
        Sound? s = Find(name);
        if (s is null)
        {
            return false;
        }

        Prune(s);
        return s.source.Count > 0;
    }

    /// <summary>True when any of the sounds, checked in order, has a live source; false at the first name missing from the table.</summary>
    public bool IsPlayingArray(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (string n in names)
        {
            Sound? s = Find(n);
            if (s is null)
            {
                return false;
            }

            Prune(s);
            if (s.source.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    private Sound? Find(string name)
    {
        foreach (Sound s in sounds)
        {
            if (s is not null && string.Equals(s.name, name, StringComparison.Ordinal))
            {
                s.source ??= new List<AudioSource>();
                return s;
            }
        }

        Log.Warning("Sound whit name " + name + " not found!", this);
        return null;
    }

    // Sources destroyed since the last look (they end by themselves, or someone else destroyed them) leave the list.
    private static void Prune(Sound s)
    {
        for (int i = s.source.Count - 1; i >= 0; i--)
        {
            if (!s.source[i].IsAlive())
            {
                s.source.RemoveAt(i);
            }
        }
    }

    private AudioSource CreateSource(Sound s, string auth)
    {
        var holder = new SceneObject("SceneObject", transform);
        holder.transform.localRotation = Quaternion.Identity;
        holder.name = s.name + " source";
        AudioSource src = holder.AddComponent<AudioSource>();
        src.playOnAwake = false;
        s.source.Add(src);
        src.clip = s.clip;
        src.volume = s.volume;
        src.pitch = s.pitch;
        src.loop = s.loop;
        s.auth = auth;
        src.outputAudioMixerGroup = s.group;
        src.rolloffMode = AudioRolloffMode.Linear;
        src.maxDistance = s.maxDis;
        return src;
    }

    private static void Begin(Sound s, AudioSource src)
    {
        src.Play();
        if (!s.loop)
        {
            Destroy(src.sceneObject, (s.clip?.length ?? 0f) + SourceLinger);
        }
    }

    private static void StopAll(Sound s)
    {
        if (s.source.Count == 0)
        {
            return;
        }

        foreach (AudioSource src in s.source)
        {
            if (src.IsAlive())
            {
                src.Stop();
                Destroy(src.sceneObject);
            }
        }

        s.source.Clear();
    }
}
