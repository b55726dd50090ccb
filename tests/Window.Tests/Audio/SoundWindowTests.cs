using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Window.Tests.Rendering;
using Window.Tests.UI;

namespace Window.Tests.Audio;

/// <summary>
/// A test that records sound: it needs a display (the sound device opens with the window) and PulseAudio.
/// Where either is missing it is skipped and says why, except in CI, where it must run and so fails instead.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        string? reason = RenderingWindowFactAttribute.NoDisplayReason ?? SoundRecorder.WhyUnavailable();
        if (reason is not null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = reason;
        }
    }
}

/// <summary>The recorder the sound tests share: one sink on the sound server for the class, removed after it.</summary>
public sealed class RecordingSink : IDisposable
{
    internal SoundRecorder? Recorder { get; set; }

    public void Dispose() => Recorder?.Dispose();
}

/// <summary>The audio layer heard, not only timed: clips played through it are recorded from the sound server.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundWindowTests : IClassFixture<RecordingSink>
{
    private const float ToneSeconds = 0.6f;
    private const float SilentAfterSeconds = 0.6f;

    private static readonly AudioClip Tone = AudioClip.FromBytes(
        "test tone",
        WaveWriter.Build(SoundRecorder.Rate, 1, (long)(SoundRecorder.Rate * ToneSeconds), (i, _) => (short)(9800 * MathF.Sin(i * 2f * MathF.PI * 440f / SoundRecorder.Rate))))!;

    private readonly UIWindowFixture window;
    private readonly RecordingSink sink;

    public SoundWindowTests(UIWindowFixture window, RecordingSink sink)
    {
        this.window = window;
        this.sink = sink;
    }

    [SoundFact]
    public void APlayingSourceIsHeardAndTheRecordingFallsSilentWhenItEnds()
    {
        Recording r = Record(Vector3.Zero, spatialBlend: 0f);
        double[] blocks = r.BlockLoudness();
        int lastLoud = Array.FindLastIndex(blocks, b => b > 0.02);
        Assert.True(lastLoud >= 0, "nothing was heard; the loudest 20 ms had an RMS of " + blocks.Max());

        int loudBlocks = blocks.Count(b => b > 0.02);
        Assert.InRange(loudBlocks * 0.02, ToneSeconds * 0.7, ToneSeconds * 1.3);

        // After the clip's end (a little latency allowed), silence to the end of the recording.
        double[] after = blocks[(lastLoud + 3)..];
        Assert.True(after.Length * 0.02 >= 0.3, "the recording ended only " + (after.Length * 0.02) + " s after the sound");
        Assert.True(after.Max() < Recording.Silent, "sound after the clip ended: RMS " + after.Max());
    }

    [SoundFact]
    public void DistanceAndDirectionShapeWhatIsHeard()
    {
        double near = Total(Record(Vector3.Zero, spatialBlend: 1f).Energy);
        double half = Total(Record(new Vector3(0f, 0f, 11f), spatialBlend: 1f).Energy);
        Recording beyond = Record(new Vector3(0f, 0f, 30f), spatialBlend: 1f);
        Recording left = Record(new Vector3(-3f, 0f, 0f), spatialBlend: 1f);

        Assert.True(near > 1, "the source at the listener was not heard (energy " + near + ")");
        Assert.True(beyond.BlockLoudness().Max() < Recording.Silent, "a source beyond its maximum distance was heard: RMS " + beyond.BlockLoudness().Max());

        // Half-way to the maximum distance the linear roll-off halves the volume: a quarter of the energy.
        Assert.InRange(half / near, 0.1, 0.45);

        (double l, double rgt) = left.Energy;
        Assert.True(l > 1 && l > 4 * rgt, "a source on the left: left channel " + l + ", right " + rgt);
    }

    private static double Total((double Left, double Right) e) => e.Left + e.Right;

    /// <summary>Plays the tone once from a source at <paramref name="position"/> (listener at the origin, facing +z) and records it.</summary>
    private Recording Record(Vector3 position, float spatialBlend)
    {
        Assert.True(window.Available, "the test window is not open");
        sink.Recorder ??= OpenDeviceAndRecorder();
        return RecordOnce(sink.Recorder, position, spatialBlend);
    }

    private Recording RecordOnce(SoundRecorder recorder, Vector3 position, float spatialBlend)
    {
        recorder.Start();
        window.Run(() => PlayOnce(Tone, position, spatialBlend));
        recorder.RecordOn(SilentAfterSeconds, TimeSpan.FromSeconds(15));
        return recorder.Stop();
    }

    private SoundRecorder OpenDeviceAndRecorder()
    {
        SoundRecorder made = SoundRecorder.Create();
        bool audible = false;
        window.Run(() => OpenDevice(a => audible = a));
        Assert.True(audible, "the sound device did not open although PulseAudio runs");

        // The device's stream may take a moment to show on the server.
        for (int i = 0; i < 100 && made.RouteThisProcess() == 0; i++)
        {
            Thread.Sleep(50);
        }

        Assert.True(made.RouteThisProcess() > 0, "no playback stream of this process is on the sound server");

        // A stream moved onto a new sink is heard there only after a moment (a second or two here); until a
        // tone comes through, the recordings would miss the start of what is played.
        for (int i = 0; i < 10; i++)
        {
            if (RecordOnce(made, Vector3.Zero, 0f).BlockLoudness().Max() > 0.02)
            {
                return made;
            }
        }

        made.Dispose();
        Assert.Fail("the tone played on the recording sink was never heard");
        return made;
    }

    private static IEnumerator OpenDevice(Action<bool> audible)
    {
        // Playing anything opens the device; a short silence is heard by nobody.
        IEnumerator play = PlayOnce(AudioClip.CreateSilent("warm-up", 0.05f), Vector3.Zero, 0f);
        while (play.MoveNext())
        {
            yield return null;
        }

        audible(AudioSystem.Current.IsAudible);
    }

    private static IEnumerator PlayOnce(AudioClip clip, Vector3 position, float spatialBlend)
    {
        var ears = new SceneObject("Test ears");
        ears.AddComponent<AudioListener>();
        var so = new SceneObject("Test source");
        so.transform.position = position;
        AudioSource source = so.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.spatialBlend = spatialBlend;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.minDistance = 1f;
        source.maxDistance = 21f;
        source.Play();
        yield return null;
        while (source.isPlaying)
        {
            yield return null;
        }

        EngineObject.DestroyImmediate(so);
        EngineObject.DestroyImmediate(ears);
    }
}
