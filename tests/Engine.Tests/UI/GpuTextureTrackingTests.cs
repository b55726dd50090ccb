using System.Runtime.CompilerServices;
using Engine.Rendering;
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
        GpuCopies<UIGpuTexture> textures = UIGpuTexture.NewSet();
        var kept = new object();
        UIGpuTexture keptGpu = Track(textures, kept, 7);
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
        GpuCopies<UIGpuTexture> textures = UIGpuTexture.NewSet();
        var picture = new object();
        UIGpuTexture first = Track(textures, picture, 3);

        // The picture was unloaded and drawn again: its first texture is gone, the new one is what counts.
        first.Release();
        UIGpuTexture second = Track(textures, picture, 4);
        for (int i = 0; i < GpuCopies<UIGpuTexture>.SweepInterval; i++)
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
    private static UIGpuTexture TrackForgotten(GpuCopies<UIGpuTexture> textures) => Track(textures, new object(), 9);

    private static UIGpuTexture Track(GpuCopies<UIGpuTexture> textures, object owner, uint id)
    {
        var gpu = new UIGpuTexture(new Texture2D { Id = id });
        textures.Add(owner, gpu);
        return gpu;
    }
}
