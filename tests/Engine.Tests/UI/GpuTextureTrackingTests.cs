using System.Runtime.CompilerServices;
using Engine.UI;
using Raylib_cs;

namespace Engine.Tests.UI;

/// <summary>
/// The UI keeps its GPU textures with what they were made for held weakly: a picture nobody uses any more must be
/// collected and its texture freed at the next sweep, while a picture still in use keeps its texture. Without a
/// window the freeing only forgets the texture id, which is what these tests watch.
/// </summary>
public class GpuTextureTrackingTests
{
    [Fact]
    public void ATextureOfACollectedPictureIsFreedAndALiveOnesIsKept()
    {
        var textures = new UIGpuTextures();
        var kept = new object();
        UIGpuTexture keptGpu = textures.Track(kept, new Texture2D { Id = 7 });
        UIGpuTexture droppedGpu = TrackForgotten(textures);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        textures.Sweep();

        Assert.False(droppedGpu.IsLoaded);
        Assert.True(keptGpu.IsLoaded);
        Assert.Equal(1, textures.Count);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void AFreedTextureIsForgottenAndTheRestGoWhenTheRuntimeEnds()
    {
        var textures = new UIGpuTextures();
        var picture = new object();
        UIGpuTexture first = textures.Track(picture, new Texture2D { Id = 3 });

        // The picture was unloaded and drawn again: its first texture is gone, the new one is what counts.
        first.Release();
        UIGpuTexture second = textures.Track(picture, new Texture2D { Id = 4 });
        for (int i = 0; i < UIGpuTextures.SweepInterval; i++)
        {
            textures.Tick();
        }

        Assert.Equal(1, textures.Count);
        Assert.True(second.IsLoaded);

        textures.ReleaseAll();
        Assert.False(second.IsLoaded);
        Assert.Equal(0, textures.Count);
        GC.KeepAlive(picture);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static UIGpuTexture TrackForgotten(UIGpuTextures textures) => textures.Track(new object(), new Texture2D { Id = 9 });
}
