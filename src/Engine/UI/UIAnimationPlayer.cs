using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Plays named <see cref="UIAnimationClip"/>s on the object it sits on and its children: one clip at a time,
/// once or looping, on scaled time or (with <see cref="ignoreTimeScale"/>) unscaled time. It stands in for a 2D
/// skeletal animation view: overlays play tutorials and effects with it.
/// </summary>
public sealed class UIAnimationPlayer : Behaviour
{
    /// <summary>The clips it can play, found by name.</summary>
    public List<UIAnimationClip> clips = new();

    /// <summary>A clip to start looping each time the player is enabled; empty for none.</summary>
    public string playOnEnable = string.Empty;

    /// <summary>Plays on unscaled time (keeps moving while the game is paused).</summary>
    public bool ignoreTimeScale;

    /// <summary>Playback speed.</summary>
    public float speed = 1f;

    /// <summary>Raised with the clip's name when a clip played once reaches its end.</summary>
    public EventList<string> onComplete = new();

    /// <summary>Raised with the clip's name each time a looping clip starts over.</summary>
    public EventList<string> onLoop = new();

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private UIAnimationClip? clip;

    /// <summary>The clip playing (or stopped at its end), or null.</summary>
    public string? currentClip => clip?.name;

    /// <summary>Seconds into the current clip.</summary>
    public float time { get; private set; }

    /// <summary>Whether a clip is running.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Whether the current clip loops.</summary>
    public bool loop { get; private set; }

    /// <summary>Whether a clip of that name exists.</summary>
    public bool HasClip(string clipName) => Find(clipName) is not null;

    /// <summary>Starts the named clip from its beginning; false (with one warning per name) when there is no such clip.</summary>
    public bool Play(string clipName, bool loop = true)
    {
        UIAnimationClip? c = Find(clipName);
        if (c is null)
        {
            if (reported.Add(clipName ?? string.Empty))
            {
                Log.Warning("The animation player on '" + ObjectName + "' has no clip named \"" + clipName + "\".", this);
            }

            return false;
        }

        clip = c;
        this.loop = loop;
        time = 0f;
        isPlaying = true;
        clip.Apply(transform, 0f);
        return true;
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => isPlaying = false;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (!string.IsNullOrEmpty(playOnEnable))
        {
            Play(playOnEnable, true);
        }
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!isPlaying || clip is null)
        {
            return;
        }

        float dt = (ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        float length = clip.Length;
        time += dt;
        if (length <= 0f)
        {
            clip.Apply(transform, 0f);
            Finish();
            return;
        }

        if (time >= length)
        {
            if (loop)
            {
                time %= length;
                clip.Apply(transform, time);
                onLoop.Invoke(clip.name);
                return;
            }

            time = length;
            clip.Apply(transform, length);
            Finish();
            return;
        }

        clip.Apply(transform, time);
    }

    private void Finish()
    {
        isPlaying = false;
        if (!loop && clip is not null)
        {
            onComplete.Invoke(clip.name);
        }
    }

    private UIAnimationClip? Find(string clipName)
    {
        foreach (UIAnimationClip c in clips)
        {
            if (c is not null && string.Equals(c.name, clipName, StringComparison.Ordinal))
            {
                return c;
            }
        }

        return null;
    }
}
