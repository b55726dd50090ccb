/*
 * Drives a sound manager inside a VoxelWorld and checks what its plays and stops leave behind.
 * Each test opens the world first, then builds a manager, mostly from a table of Crash sounds, and
 * plays by name. Live sources are read from two places that must agree, the source list on the
 * Sound and the children of the manager's transform. Stops and destroys are checked after a
 * further step of the world, because the objects are expected to be gone only then. Unknown names
 * and missing clips show up as lines in the world's warnings.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using Shardwright;

namespace Game.Tests.Voxel;

public class SoundManagerTests
{
    /// <summary>
    /// The manager stands away from the origin, so a source placed at the manager can be told from
    /// one placed at zero. The table is set after the component is added, so the manager has to
    /// look sounds up when it is asked to play.
    /// </summary>
    private static SoundManager Manager(params Sound[] sounds)
    {
        var so = new SceneObject("SoundManager");
        so.transform.position = new Vector3(-3f, 1f, 0f);
        SoundManager m = so.AddComponent<SoundManager>();
        m.sounds = sounds;
        return m;
    }

    /// <summary>
    /// The expected numbers in the tests come from these values: volume 0.8 times a scale of 0.1
    /// gives 0.08, and pitch 1 with a spread of 0.2 gives 0.8 to 1.2. The silent clip has an exact
    /// length without needing a file.
    /// </summary>
    private static Sound Crash(string name = "Destruction1", float length = 0.5f, bool loop = false) => new()
    {
        name = name,
        clip = AudioClip.CreateSilent(name, length),
        volume = 0.8f,
        pitch = 1f,
        loop = loop,
        use3Daudio = true,
        maxDis = 40f,
        pitchRandomize = 0.2f,
    };

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void ASecondPlayOverlapsOnlyWhenItIgnoresTheLiveOne(bool ignoreExisting, int sources)
    {
        using var w = new VoxelWorld();
        Sound crash = Crash();
        SoundManager m = Manager(crash);

        m.Play("Destruction1", "Game", false);
        // The first play found nothing live and made a source. With false this one is dropped,
        // since that source still plays, and the count stays 1; with true it adds a second.
        m.Play("Destruction1", "Game", ignoreExisting);

        Assert.Equal(sources, crash.source.Count);
        Assert.Equal(sources, m.transform.childCount);
        Assert.All(crash.source, s => Assert.True(s.isPlaying));
        Assert.True(m.IsPlaying("Destruction1"));
    }

    [Fact]
    public void APositionalPlaySitsAtThePointWithScaledVolumeAndLinearFullySpatialRollOff()
    {
        using var w = new VoxelWorld();
        var group = new AudioMixerGroup("Effects");
        Sound crash = Crash();
        crash.group = group;
        SoundManager m = Manager(crash);

        // The arguments after the tag are: overlap a live source, the point, no random pitch, and
        // a volume scale of 0.1.
        m.Play("Destruction1", "Game", true, new Vector3(4f, 2f, 0f), false, 0.1f);

        AudioSource src = Assert.Single(crash.source);
        Assert.Equal("Destruction1 source", src.name);
        Assert.Same(m.transform, src.transform.parent);
        Assert.Equal(new Vector3(4f, 2f, 0f), src.transform.position);
        // 0.8 from the sound times 0.1 from the call, compared to five decimals because the float
        // product is not exact.
        Assert.Equal(0.08f, src.volume, 5);
        // Exactly 1 although the sound has a pitchRandomize of 0.2, because the call asked for no
        // random pitch.
        Assert.Equal(1f, src.pitch);
        Assert.Equal(1f, src.spatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, src.rolloffMode);
        Assert.Equal(40f, src.maxDistance);
        Assert.Same(group, src.outputAudioMixerGroup);
        Assert.Same(crash.clip, src.clip);
        Assert.Equal("Game", crash.auth);
    }

    [Fact]
    public void AShortPlaySitsAtTheManagerAndStaysFlat()
    {
        using var w = new VoxelWorld();
        Sound crash = Crash();
        SoundManager m = Manager(crash);

        m.Play("Destruction1", "Menu");

        AudioSource src = Assert.Single(crash.source);
        Assert.Equal(m.transform.position, src.transform.position);
        Assert.Equal(0.8f, src.volume);
        // The sound has use3Daudio set, yet the short form of Play leaves the source flat.
        Assert.Equal(0f, src.spatialBlend);
    }

    [Fact]
    public void RandomisedPitchesSpreadOverTheSoundsRangeAndNeverLeaveIt()
    {
        using var w = new VoxelWorld();
        Sound crash = Crash();
        SoundManager m = Manager(crash);

        for (int i = 0; i < 200; i++)
        {
            // Overlapping plays keep all 200 sources in the list, so each drawn pitch can be read
            // afterwards.
            m.Play("Destruction1", "Game", true, Vector3.Zero, true, 1f);
        }

        float[] pitches = [.. crash.source.Select(s => s.pitch)];
        Assert.All(pitches, p => Assert.InRange(p, 0.8f, 1.2f));
        // Each outer band of 0.05 is an eighth of the 0.4 wide range. If the draws are even, the
        // chance that 200 of them miss one band is about 0.875 to the power 200, far below one in
        // a billion, so the test does not need a fixed seed.
        Assert.True(pitches.Min() < 0.85f && pitches.Max() > 1.15f, "pitches " + pitches.Min() + " to " + pitches.Max());
    }

    [Fact]
    public void ANameMissingFromTheTableWarnsAndDoesNothing()
    {
        using var w = new VoxelWorld();
        Sound crash = Crash();
        SoundManager m = Manager(crash, Crash("Destruction2"));
        m.Play("Destruction2", "Game");

        // Differs from a table name only in the case of its first letter, so the lookup must be
        // case-sensitive.
        m.Play("destruction1", "Game");
        m.Play("Boom", "Game", true, Vector3.Zero, true, 1f);
        m.Stop("Boom");

        Assert.Empty(crash.source);
        // The one child is the source of Destruction2, played before the failing calls.
        Assert.Equal(1, m.transform.childCount);
        Assert.False(m.IsPlaying("Boom"));
        // Destruction2 is playing, but the unknown name ahead of it makes the answer false. Two
        // known names give true below even though Destruction1 is silent.
        Assert.False(m.IsPlayingArray(["Boom", "Destruction2"]));
        Assert.True(m.IsPlayingArray(["Destruction1", "Destruction2"]));
        // One line for each call that met an unknown name, in call order: two plays, the stop,
        // IsPlaying and IsPlayingArray. The text is compared letter for letter.
        Assert.Equal(
            ["Sound whit name destruction1 not found!", "Sound whit name Boom not found!", "Sound whit name Boom not found!", "Sound whit name Boom not found!", "Sound whit name Boom not found!"],
            w.Warnings);
    }

    [Theory]
    [InlineData("Game", "Game", true)]
    [InlineData("Game", "Menu", false)]
    public void StopWithATagStopsOnlyWhenTheLatestPlayCarriedIt(string playedWith, string stoppedWith, bool stops)
    {
        using var w = new VoxelWorld();
        Sound crash = Crash(loop: true);
        SoundManager m = Manager(crash);
        // The first play carries a tag that no case stops with. When the later tag matches, both
        // sources must go, so the tag belongs to the sound and not to the single source.
        m.Play("Destruction1", "Other");
        m.Play("Destruction1", playedWith);
        // Copied to an array because a stop empties the list, and the sources must still be asked
        // whether they are alive.
        AudioSource[] sources = [.. crash.source];

        m.Stop("Destruction1", stoppedWith);
        w.Run.Step();

        Assert.Equal(stops ? 0 : 2, crash.source.Count);
        Assert.All(sources, s => Assert.Equal(!stops, s.IsAlive()));
        Assert.Equal(!stops, m.IsPlaying("Destruction1"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void AFinishedSourceRemovesItselfAClipLengthAndATenthOfScaledTimeLater(float timeScale)
    {
        using var w = new VoxelWorld(0.05f);
        Sound crash = Crash(length: 0.5f);
        SoundManager m = Manager(crash);
        w.Run.Step();
        Time.timeScale = timeScale;
        m.Play("Destruction1", "Game", true, Vector3.One, false, 1f);
        // Kept in a local because the list is empty once the source has removed itself.
        AudioSource src = crash.source[0];

        // 0.55 s of game time: past the clip, not yet past its tenth of a second.
        w.Run.StepSeconds(0.55f / timeScale);
        Assert.True(src.IsAlive());
        Assert.True(m.IsPlaying("Destruction1"));

        // Brings the game time to 0.65 s, past the 0.5 s clip plus 0.1 s. Dividing by the time
        // scale turns game time into run time: at 0.5 the two waits are 1.1 s and 0.2 s.
        w.Run.StepSeconds(0.1f / timeScale);
        Assert.False(src.IsAlive());
        Assert.False(m.IsPlaying("Destruction1"));
        Assert.Empty(crash.source);
        Assert.Equal(0, m.transform.childCount);
    }

    [Fact]
    public void ALoopingSourcePlaysOnUntilStopped()
    {
        using var w = new VoxelWorld(0.1f);
        Sound hum = Crash(loop: true);
        SoundManager m = Manager(hum);
        m.Play("Destruction1", "Game");

        // Six times the length of the half-second clip, so a source that did not loop would be
        // long gone.
        w.Run.StepSeconds(3f);
        Assert.True(m.IsPlaying("Destruction1"));
        Assert.True(hum.source[0].loop);

        m.Stop("Destruction1");
        w.Run.Step();
        Assert.False(m.IsPlaying("Destruction1"));
        Assert.Equal(0, m.transform.childCount);
    }

    [Fact]
    public void ASourceDestroyedFromOutsideIsForgottenAndSkippedByStop()
    {
        using var w = new VoxelWorld();
        Sound crash = Crash(loop: true);
        SoundManager m = Manager(crash);
        m.Play("Destruction1", "Game");
        m.Play("Destruction1", "Game");
        // Looping sources do not end by themselves, so only this destroy can account for the
        // missing one. The other must keep the sound playing.
        EngineObject.Destroy(crash.source[0].sceneObject);
        w.Run.Step();

        Assert.True(m.IsPlaying("Destruction1"));
        Assert.Single(crash.source);
        m.Stop("Destruction1");
        w.Run.Step();
        Assert.Empty(w.Errors);
        Assert.Equal(0, m.transform.childCount);
    }

    [Fact]
    public void TheFirstManagerIsTheInstanceAndASecondOneDestroysItself()
    {
        using var w = new VoxelWorld();
        Assert.Null(SoundManager.instance);
        SoundManager first = Manager();
        SoundManager second = Manager();
        // The second manager's removal is only visible after a step.
        w.Run.Step();

        Assert.Same(first, SoundManager.instance);
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());

        // A fresh engine run does not see the manager of the last one.
        using var next = new VoxelWorld();
        // The first world is still open here, so starting a new one is enough to clear the static
        // instance.
        Assert.Null(SoundManager.instance);
    }

    [Fact]
    public void TheDefaultTableHoldsTheFourDestructionSoundsWithTheCommittedClips()
    {
        using var w = new VoxelWorld();
        // Must come before CreateManager, which looks for the clips in this folder.
        DataPaths.OverrideStreamingAssets(Game.Tests.Content.AssetFolder.Assets);

        SoundManager m = SoundTable.CreateManager();

        Assert.Same(m, SoundManager.instance);
        Assert.Equal(["Destruction1", "Destruction2", "Destruction3", "Destruction4"], m.sounds.Select(s => s.name));
        Assert.All(m.sounds, s =>
        {
            Assert.NotNull(s.clip);
            Assert.InRange(s.clip!.length, 0.05f, 3f);
            Assert.True(s.use3Daudio);
            Assert.False(s.loop);
            Assert.InRange(s.volume, 0.1f, 1f);
            Assert.True(s.maxDis > 12f, "a sound at the play plane is heard from the camera");
        });
        Assert.Empty(w.Warnings);

        m.Play("Destruction3", "Game", true, new Vector3(1f, 1f, 0f), true, 0.5f);
        Assert.True(m.IsPlaying("Destruction3"));
    }

    [Fact]
    public void AMissingClipIsReportedOnceAndItsSoundPlaysSilently()
    {
        using var w = new VoxelWorld();
        // Only one of the four clips is put into the world's folder, which is why three warnings
        // are expected below.
        File.Copy(Game.Tests.Content.AssetFolder.Full("Sounds/Destruction1.wav"), Path.Combine(Directory.CreateDirectory(Path.Combine(w.Folder, "Sounds")).FullName, "Destruction1.wav"));

        SoundManager m = SoundTable.CreateManager();
        Assert.Equal(3, w.Warnings.Count);
        Assert.All(w.Warnings, line => Assert.Contains("Sounds/Destruction", line, StringComparison.Ordinal));
        Assert.NotNull(m.sounds[0].clip);
        Assert.Null(m.sounds[1].clip);

        m.Play("Destruction2", "Game", true, Vector3.Zero, true, 1f);
        // Still 3: playing the sound without a clip adds no further warning.
        Assert.Equal(3, w.Warnings.Count);
    }
}
