using Engine.Rendering;
using Raylib_cs;

namespace Engine.UI;

/// <summary>One texture the UI put on the GPU: a picture or a glyph atlas. It knows nothing of what it shows.</summary>
internal sealed class UIGpuTexture
{
    public UIGpuTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; private set; }

    public uint Id => Texture.Id;

    public bool IsLoaded => Texture.Id != 0;

    /// <summary>Frees the GPU copy (only while the window exists: a closed window took its textures with it).</summary>
    public void Release()
    {
        if (Texture.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(Texture);
        }

        Texture = default;
    }

    /// <summary>A set of textures held for their owners: a freed one is forgotten, a collected owner's is freed.</summary>
    public static GpuCopies<UIGpuTexture> NewSet() => new(t => t.Release(), t => !t.IsLoaded);
}
