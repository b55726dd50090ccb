/*
 * Checks that modules first needed in the middle of a frame can join it without disturbing the
 * step. A scripted mouse tap raises FingerTap, whose handler adds a particle system and a sound,
 * and the steps that follow show both running.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ModuleJoinTests
{
    [Fact]
    public void TheFirstEffectAndSoundMadeInsideAnInputEventJoinTheFrameWithoutBreakingIt()
    {
        var run = new HeadlessRunner(0.1f);
        var mouse = new ScriptedInputSource();
        InputModule input = ModuleCache.Get(static () => new InputModule());
        input.Source = mouse;
        ParticleSystem? spawned = null;
        AudioSource? sound = null;

        // No render world or audio system exists yet: the tap handler, running inside the input step, makes both.
        input.FingerTap += (_, _) =>
        {
            var so = new SceneObject("spawned effect");
            spawned = so.AddComponent<ParticleSystem>();
            // With no steady emission, the burst at time 0 alone accounts for exactly 12
            // particles.
            spawned.emission.rateOverTime = 0f;
            spawned.emission.SetBursts(new ParticleBurst(0f, 12));
            sound = so.AddComponent<AudioSource>();
            sound.playOnAwake = false;
            sound.PlayOneShot(AudioClip.CreateSilent("pop", 0.5f));
        };
        mouse.MoveTo(100f, 100f).PressLeft();
        run.Step();
        mouse.ReleaseLeft();
        run.Step();
        Assert.NotNull(spawned);
        Assert.True(spawned!.isPlaying);
        Assert.True(sound!.isPlaying);

        run.Step();
        Assert.Equal(12, spawned.particleCount);
        Assert.NotNull(run.Runtime.GetModule<RenderWorld>());
        Assert.NotNull(run.Runtime.GetModule<AudioSystem>());
        // Six more steps of 0.1 s outlast the 0.5 s clip, so the sound must have ended.
        run.Step(6);
        Assert.False(sound.isPlaying);
    }
}
