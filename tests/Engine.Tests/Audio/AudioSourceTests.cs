/*
 * Checks playback timing, voices and mixing of AudioSource without a sound device, in a simulated
 * frame loop. Each test creates a HeadlessRunner first, then a source, mostly through the Source
 * helper, and steps frames or asks AudioSystem for the voice count or the mix. Time scale,
 * listener volume and pause, and the headless flag are static, so they act on the whole engine and
 * not on one source. As with animation, a new play stays at time 0 during its first step and
 * advances from the second.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The object is inactive while the clip and the flag are set, because activating it is the
    /// moment playOnAwake is looked at; set later, the flag would come too late.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, bool playOnAwake = false)
    {
        var so = new SceneObject("speaker");
        so.SetActive(false);
        AudioSource src = so.AddComponent<AudioSource>();
        src.clip = clip;
        src.playOnAwake = playOnAwake;
        so.SetActive(true);
        return src;
    }

    /// <summary>
    /// Counts the steps until the source stops; the limit keeps a source that never ends from
    /// hanging the test run.
    /// </summary>
    private static int FramesPlaying(HeadlessRunner run, AudioSource src, int limit = 1000)
    {
        int frames = 0;
        while (src.isPlaying && frames < limit)
        {
            run.Step();
            frames++;
        }

        return frames;
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void WithoutADeviceASourcePlaysForTheClipsLengthOverThePitch(float pitch, int frames)
    {
        var run = new HeadlessRunner(1f / 60f);
        AudioSource src = Source(AudioClip.CreateSilent("half second", 0.5f));
        src.pitch = pitch;
        src.Play();
        Assert.True(src.isPlaying);
        // At 60 steps a second, half a second is 30 steps at pitch 1 and 15 at pitch 2. One extra
        // step is allowed because a play does not advance in its first step.
        Assert.InRange(FramesPlaying(run, src), frames, frames + 1);
        // A source that has run out reports time 0, not the clip's end.
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndDisablingStops()
    {
        var run = new HeadlessRunner();
        AudioSource src = Source(AudioClip.CreateSilent("loop", 0.2f), playOnAwake: true);
        src.loop = true;
        Assert.True(src.isPlaying);
        run.Step(60);
        Assert.True(src.isPlaying, "a loop keeps playing");
        Assert.InRange(src.time, 0f, 0.2f);
        src.enabled = false;
        Assert.False(src.isPlaying);
        // Enabling again starts the clip anew without a call to Play, because playOnAwake is still
        // set.
        src.enabled = true;
        Assert.True(src.isPlaying);
        src.sceneObject.SetActive(false);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapTheMainPlayAndStopEndsAll()
    {
        var run = new HeadlessRunner(0.1f);
        AudioSource src = Source(AudioClip.CreateSilent("long", 1f));
        AudioClip shortClip = AudioClip.CreateSilent("short", 0.3f);
        src.Play();
        src.PlayOneShot(shortClip);
        src.PlayOneShot(shortClip, 0.5f);
        // The main play and each one-shot hold a voice of their own: 1 + 2.
        Assert.Equal(3, AudioSystem.Current.VoiceCount);
        // After 0.5 s both 0.3 s one-shots are over, while the 1 s main clip goes on.
        run.Step(5);
        Assert.Equal(1, AudioSystem.Current.VoiceCount);
        Assert.True(src.isPlaying);

        src.PlayOneShot(shortClip);
        // Stop has to end the one-shot as well as the main play, so no voice may be left.
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0, AudioSystem.Current.VoiceCount);

        // Only a one-shot playing also counts as playing.
        src.PlayOneShot(shortClip);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void PlayRestartsAndAudioRunsOnRealTimeEvenWhenTheGameIsPaused()
    {
        var run = new HeadlessRunner(0.1f);
        AudioSource src = Source(AudioClip.CreateSilent("jingle", 1f));
        src.Play();
        // Four steps give 0.3 s, not 0.4 s, as the first one only starts the voice.
        run.Step(4);
        Assert.Equal(0.3f, src.time, 3);
        src.Play();
        Assert.Equal(0f, src.time);
        // Playing again replaces the main voice, where a one-shot would have added another.
        Assert.Equal(1, AudioSystem.Current.VoiceCount);
        // With the game's time stopped the clip still moves by 0.3 s in four steps, so audio
        // follows real time.
        Time.timeScale = 0f;
        run.Step(4);
        Assert.Equal(0.3f, src.time, 3);
        // A paused source does not count as playing but keeps its position, and UnPause goes on
        // from there.
        src.Pause();
        Assert.False(src.isPlaying);
        run.Step(4);
        Assert.Equal(0.3f, src.time, 3);
        src.UnPause();
        // The listener's pause holds the source at 0.3 s although it is no longer paused itself;
        // setting ignoreListenerPause lifts that for this source alone. Its voice has already
        // started, so both of the last two steps count and give 0.5 s.
        AudioListener.pause = true;
        run.Step(2);
        Assert.Equal(0.3f, src.time, 3);
        src.ignoreListenerPause = true;
        run.Step(2);
        Assert.Equal(0.5f, src.time, 3);
    }

    [Fact]
    public void AnInactiveSourceDoesNotPlayAndSaysSo()
    {
        _ = new HeadlessRunner();
        using var log = new LogCapture();
        AudioSource src = Source(AudioClip.CreateSilent("x", 1f));
        src.sceneObject.SetActive(false);
        // Playing on an inactive object is refused with a warning. The null one-shot further down
        // comes after the object is active again, so the second warning is about the missing clip.
        src.Play();
        Assert.False(src.isPlaying);
        Assert.Single(log.Warnings);
        src.sceneObject.SetActive(true);
        src.PlayOneShot(null);
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void VolumeIsTheProductOfSourceGroupsMasterAndDistance()
    {
        _ = new HeadlessRunner();
        var mixer = new AudioMixer();
        AudioMixerGroup sfx = mixer.CreateGroup("SFX");
        AudioMixerGroup blasts = mixer.CreateGroup("Blasts", sfx);
        mixer.ExposeVolume("SfxVolume", sfx);
        // The exposed value is in decibels: 10 ^ (-6.0206 / 20) is 0.5. The source plays through
        // "Blasts", a child of "SFX", so it gets this factor from the parent group.
        Assert.True(mixer.SetFloat("SfxVolume", -6.0206f));
        mixer.master.volume = 0.8f;

        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        AudioSource src = Source(AudioClip.CreateSilent("boom", 1f));
        // Halfway between the two distances: (10 - 5.5) / (10 - 1) = 0.5. Lying straight to the
        // right of the ears also puts the pan fully at 1.
        src.transform.position = new Vector3(5.5f, 0f, 0f);
        src.volume = 0.8f;
        src.spatialBlend = 1f;
        src.minDistance = 1f;
        src.maxDistance = 10f;
        src.outputAudioMixerGroup = blasts;
        AudioListener.volume = 0.5f;

        (float vol, float pan) = AudioSystem.Current.Mix(src, 0.1f);
        // In order, the factors 0.8 and 0.1 are the source's volume and the scale passed to Mix;
        // 0.8 further on is the master, and the three 0.5 are group, distance and listener.
        // Together they give 0.008.
        Assert.Equal(0.8f * 0.1f * 0.5f * 0.8f * 0.5f * 0.5f, vol, 4);
        Assert.Equal(1f, pan, 4);
        Assert.Contains(sfx, mixer.FindMatchingGroups("Master/SFX"));
        Assert.Equal(blasts, Assert.Single(mixer.FindMatchingGroups("SFX/Blasts")));

        // Muting the parent silences a source that plays through the child group.
        sfx.mute = true;
        Assert.Equal(0f, AudioSystem.Current.Mix(src, 1f).Volume);
        Assert.False(mixer.SetFloat("Missing", 0f));
    }

    [Fact]
    public void WithoutAListenerTheMainCameraHears()
    {
        _ = new HeadlessRunner();
        var cam = new SceneObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // No AudioListener exists here, so the distance is measured from the camera: 10 of 20
        // units gives (20 - 10) / 20 = 0.5.
        cam.transform.position = new Vector3(0f, 0f, -10f);
        AudioSource src = Source(AudioClip.CreateSilent("hum", 1f));
        src.spatialBlend = 1f;
        src.minDistance = 0f;
        src.maxDistance = 20f;
        Assert.Equal(0.5f, AudioSystem.Current.Mix(src, 1f).Volume, 4);
    }

    [Fact]
    public void PlayClipAtPointMakesASpatialSourceThatRemovesItself()
    {
        var run = new HeadlessRunner(0.1f);
        AudioSource? src = AudioSource.PlayClipAtPoint(AudioClip.CreateSilent("pop", 0.25f), new Vector3(1f, 2f, 0f));
        Assert.NotNull(src);
        Assert.Equal(1f, src!.spatialBlend);
        Assert.True(src.isPlaying);
        // Half a second is enough for the 0.25 s clip to end and for the object made for it to be
        // removed.
        run.Step(5);
        Assert.False(src.sceneObject.IsAlive());
    }

    [Fact]
    public void WithoutASoundDeviceAWindowedRunSaysSoOnceAndStaysSilent()
    {
        var run = new HeadlessRunner(0.1f);
        using var log = new LogCapture();
        // The old value is kept for the finally block; if it was null, setting it back removes the
        // variable again.
        string? before = Environment.GetEnvironmentVariable("VOXEL_AUDIO");
        Environment.SetEnvironmentVariable("VOXEL_AUDIO", "off");
        AudioDevice.ForgetUnavailable();
        // The runner is made while the run still counts as headless; from here on the audio system
        // treats it as a windowed run and looks for a device.
        Application.isHeadless = false;
        try
        {
            AudioSource src = Source(AudioClip.CreateSilent("a", 0.2f));
            for (int i = 0; i < 5; i++)
            {
                src.PlayOneShot(AudioClip.CreateSilent("b", 0.2f));
                run.Step();
            }

            Assert.False(AudioSystem.Current.IsAudible);
            // Five one-shots and the steps between them must leave one entry in all, at info
            // level, so a missing device is neither repeated nor raised as a warning.
            Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Info, log.Entries[0].Level);
        }
        finally
        {
            // Flag and variable belong to the whole process, so they are put back even when an
            // assertion fails, or later tests would run with them.
            Application.isHeadless = true;
            Environment.SetEnvironmentVariable("VOXEL_AUDIO", before);
            AudioDevice.ForgetUnavailable();
        }
    }
}
