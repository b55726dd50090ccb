/*
 * Checks the sound components: RandomSound and SingleSound, which drop calls that come too soon,
 * and AudioManager, which cuts the running sound to start the next. Frames have a fixed length, so
 * game time at each call is known, and whether a call was accepted is read from the source's
 * isPlaying. The clips are silent and last 2 s, longer than most gaps between calls, so tests that
 * count plays stop the source by hand after each one. The last tests cover missing sources, clips
 * and files, and the static AudioManager slot.
 */
using Engine.Audio;
using Engine.Core;
using Game.Content;
using Game.Frame;

namespace Game.Tests.Frame;

public class SoundTests
{
    private static AudioClip Clip(string name) => AudioClip.CreateSilent(name, 2f);

    private static AudioSource Source(SceneObject holder)
    {
        AudioSource source = holder.AddComponent<AudioSource>();
        // Off, so that isPlaying can only become true through the component under test.
        source.playOnAwake = false;
        return source;
    }

    // Frames of 0.1 s; the first call falls in frame 1 (game time 0.1). Each case: the frames stepped between
    // the two calls, the interval, the extra delay, the time scale during the gap, and whether the second call plays.
    [Theory]
    [InlineData(1, 0.2f, 0f, 1f, false)]
    [InlineData(3, 0.2f, 0f, 1f, true)]
    [InlineData(3, 0.2f, 0.2f, 1f, false)]
    [InlineData(5, 0.2f, 0.2f, 1f, true)]
    [InlineData(30, 0.2f, 0f, 0f, false)]
    public void RandomSoundDropsCallsUntilGameTimeIsStrictlyPastTheNextPlayTime(int gapFrames, float interval, float extra, float gapScale, bool secondPlays)
    {
        using var f = new GameFixture(0.1f);
        var go = new SceneObject("Crowd");
        RandomSound sound = go.AddComponent<RandomSound>();
        sound.audioSource = Source(go);
        sound.clips = [Clip("a"), Clip("b")];
        sound.timeInteval = interval;
        sound.extraDelay = extra;
        f.Run.Step();

        sound.Play();
        Assert.True(sound.audioSource.isPlaying);
        // Stopped by hand, or the 2 s clip would still be playing at the second check and hide a
        // dropped call.
        sound.audioSource.Stop();

        Time.timeScale = gapScale;
        f.Run.Step(gapFrames);
        sound.Play();

        // The first call at 0.1 s with interval 0.2 blocks until 0.3 s: one frame later it is 0.2
        // s (dropped), three frames later 0.4 s (played). An extra delay of 0.2 moves the limit to
        // 0.5 s, so 0.4 s is dropped and 0.6 s plays. With time scale 0 the clock stays at 0.1 s,
        // however many frames pass.
        Assert.Equal(secondPlays, sound.audioSource.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACallExactlyAtTheNextPlayTimeIsDropped(bool random)
    {
        using var f = new GameFixture(0.25f);
        var go = new SceneObject("Beep");
        AudioSource source = Source(go);
        // The two components are set up differently but obey the same rule, so these delegates let
        // one test body drive either.
        Action play;
        Action<float> setNext;
        if (random)
        {
            RandomSound sound = go.AddComponent<RandomSound>();
            sound.audioSource = source;
            sound.clips = [Clip("beep")];
            play = sound.Play;
            setNext = t => sound.nextPlayTime = t;
        }
        else
        {
            SingleSound sound = go.AddComponent<SingleSound>();
            sound.audioSource = source;
            sound.clip = Clip("beep");
            play = sound.Play;
            setNext = t => sound.nextPlayTime = t;
        }

        f.Run.Step(2);
        // Copies the clock value itself, so the two times are equal to the last bit and only the
        // strict comparison decides.
        setNext(Time.time);

        play();
        Assert.False(source.isPlaying);

        f.Run.Step();
        play();
        Assert.True(source.isPlaying);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void SingleSoundPlaysOnceForCallsCloserThanItsInterval(int framesApart, int expectedPlays)
    {
        using var f = new GameFixture(0.1f);
        var go = new SceneObject("Timer");
        // The interval is left at its default: calls 0.1 s apart count as one play, calls 0.3 s
        // apart as two.
        SingleSound sound = go.AddComponent<SingleSound>();
        sound.audioSource = Source(go);
        sound.clip = Clip("tick");
        int plays = 0;
        f.Run.Step();

        for (int call = 0; call < 2; call++)
        {
            sound.Play();
            if (sound.audioSource.isPlaying)
            {
                plays++;
                // Stopped so that the next pass counts a new play and not the rest of this one.
                sound.audioSource.Stop();
            }

            f.Run.Step(framesApart);
        }

        Assert.Equal(expectedPlays, plays);
    }

    [Fact]
    public void RandomSoundPicksAmongItsClips()
    {
        using var f = new GameFixture(0.5f);
        // A fixed seed makes the 40 draws the same on every run, so the test cannot fail by
        // chance.
        GameRandom.InitState(1234);
        var go = new SceneObject("Crowd");
        RandomSound sound = go.AddComponent<RandomSound>();
        sound.audioSource = Source(go);
        AudioClip a = Clip("a"), b = Clip("b");
        sound.clips = [a, b];
        var seen = new HashSet<AudioClip>();

        for (int i = 0; i < 40; i++)
        {
            f.Run.Step();
            sound.Play();
            // The clip stays set on the source after a play, so a dropped call would only add the
            // same clip again.
            seen.Add(sound.audioSource.clip!);
        }

        Assert.Equal(new HashSet<AudioClip> { a, b }, seen);
    }

    [Fact]
    public void MissingSourceOrClipsAreSkippedWithOneWarningForTheSource()
    {
        using var f = new GameFixture(0.5f);
        var go = new SceneObject("Broken");
        RandomSound noSource = go.AddComponent<RandomSound>();
        noSource.clips = [Clip("a")];
        RandomSound noClips = go.AddComponent<RandomSound>();
        noClips.audioSource = Source(go);
        SingleSound noClip = go.AddComponent<SingleSound>();
        // Shares the working source with noClips, so one isPlaying check below covers both
        // components without a clip.
        noClip.audioSource = noClips.audioSource;

        for (int i = 0; i < 3; i++)
        {
            f.Run.Step();
            noSource.Play();
            noClips.Play();
            noClip.Play();
        }

        // Nine calls in all: the missing source warns on the first of its three and then stays
        // quiet, while missing clips never warn.
        Assert.Single(f.Warnings);
        Assert.False(noClips.audioSource.isPlaying);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AudioManagerPlaysEachSoundFromTheStartCuttingTheOneBefore()
    {
        using var f = new GameFixture(0.1f);
        AudioManager manager = FrameContent.CreateAudioManager();
        AudioClip click = Clip("click"), spawn = Clip("spawn");
        manager.clickClip = click;
        manager.spawnClip = spawn;
        // The slot is already filled when CreateAudioManager returns, before any frame is stepped.
        Assert.Same(manager, AudioManager.instance);

        manager.PlayClickSound();
        // Half a second into the 2 s click, which is therefore still playing when the spawn sound
        // takes the same source.
        f.Run.Step(5);
        manager.PlaySpawnSound();

        Assert.Same(spawn, manager.audioSource!.clip);
        Assert.True(manager.audioSource.isPlaying);
        // Under half a frame, which rules out that the new clip went on from the 0.5 s reached by
        // the click.
        Assert.True(manager.audioSource.time < 0.05f);

        // The spawn clip is 2 s long: it has stopped once that much game time has passed since it started.
        f.Run.Step(21);
        // 21 frames of 0.1 s are 2.1 s, just past the clip's end.
        Assert.False(manager.audioSource.isPlaying);
    }

    [Fact]
    public void AMissingSoundFileIsReportedOnceAndItsSoundIsSkipped()
    {
        using var f = new GameFixture();
        AudioClip? first = FrameContent.LoadClip("Sounds/DoesNotExist.wav");
        AudioClip? again = FrameContent.LoadClip("Sounds/DoesNotExist.wav");
        Assert.Null(first);
        Assert.Null(again);
        // Two failed loads of one path give a single warning that names the path. It is checked
        // before the manager is made, so nothing the manager logs can change the count.
        string warning = Assert.Single(f.Warnings);
        Assert.Contains("Sounds/DoesNotExist.wav", warning, StringComparison.Ordinal);

        AudioManager manager = FrameContent.CreateAudioManager();
        manager.clickClip = null;
        manager.PlayClickSound();
        f.Run.Step();

        Assert.False(manager.audioSource!.isPlaying);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheSoundPlayerIsGoneFromItsSlotOnceDestroyed()
    {
        using var f = new GameFixture();
        AudioManager manager = FrameContent.CreateAudioManager();

        EngineObject.Destroy(manager.sceneObject);
        f.Run.Step();

        // The slot must read as null after the destroy, not hand out a dead component.
        Assert.Null(AudioManager.instance);
    }
}
