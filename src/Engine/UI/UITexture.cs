using System.Buffers.Binary;
using Engine.Core;
using Engine.Storage;
using Raylib_cs;
using Color = Engine.Core.Color;
using RImage = Raylib_cs.Image;

namespace Engine.UI;

/// <summary>How a texture is sampled when drawn at another size.</summary>
public enum UIFilterMode
{
    /// <summary>Nearest texel (pixel art).</summary>
    Point,

    /// <summary>Bilinear blending (the default).</summary>
    Bilinear,
}

/// <summary>
/// A picture for the UI: a PNG file in the streaming-assets folder or pixels made by code. Its size is known
/// without a window (read from the PNG header); the picture itself goes to the GPU on first draw, on the main
/// thread, when a window exists. A file that is missing or not a PNG gives one warning and draws nothing.
/// </summary>
public sealed class UITexture : Asset
{
    private readonly byte[]? rgba;
    private UIGpuTexture? gpu;
    private bool gpuFailed;
    private bool warned;

    private UITexture(string? path, byte[]? rgba, int width, int height)
    {
        this.path = path;
        this.rgba = rgba;
        this.width = width;
        this.height = height;
        name = path ?? "generated";
    }

    /// <summary>The file under the streaming-assets folder, or null for generated pixels.</summary>
    public string? path { get; }

    /// <summary>Width in pixels (0 when the file could not be read).</summary>
    public int width { get; }

    /// <summary>Height in pixels (0 when the file could not be read).</summary>
    public int height { get; }

    /// <summary>How the texture is sampled.</summary>
    public UIFilterMode filterMode { get; set; } = UIFilterMode.Bilinear;

    /// <summary>Whether the texture has a picture to draw.</summary>
    public bool isValid => width > 0 && height > 0;

    /// <summary>A texture from a PNG file in the streaming-assets folder.</summary>
    public static UITexture FromFile(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        (int w, int h) = ReadPngSize(relativePath);
        return new UITexture(relativePath, null, w, h);
    }

    /// <summary>A texture from pixels, row 0 at the top, <paramref name="pixels"/> holding width × height colours.</summary>
    public static UITexture FromPixels(int width, int height, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException("A texture of " + width + " × " + height + " needs exactly " + (Math.Max(width, 0) * Math.Max(height, 0)) + " pixels.", nameof(pixels));
        }

        byte[] data = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            Color c = pixels[i];
            data[(i * 4) + 0] = ToByte(c.r);
            data[(i * 4) + 1] = ToByte(c.g);
            data[(i * 4) + 2] = ToByte(c.b);
            data[(i * 4) + 3] = ToByte(c.a);
        }

        return new UITexture(null, data, width, height);
    }

    /// <summary>A texture whose pixels come from a function of (x, y), y = 0 the top row.</summary>
    public static UITexture Generate(int width, int height, Func<int, int, Color> pixel)
    {
        ArgumentNullException.ThrowIfNull(pixel);
        var px = new Color[Math.Max(width, 0) * Math.Max(height, 0)];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                px[(y * width) + x] = pixel(x, y);
            }
        }

        return FromPixels(width, height, px);
    }

    /// <summary>
    /// A new texture of <paramref name="newWidth"/> × <paramref name="newHeight"/> sampled bilinearly from this one's
    /// pixels (a generated texture); a file texture, whose pixels live only on the GPU, is returned as it is with one
    /// warning. The original is left untouched, so a texture shared by several views can be shown smaller in one.
    /// </summary>
    public UITexture Resized(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), "A texture needs a positive size, not " + newWidth + " × " + newHeight + ".");
        }

        if (rgba is null)
        {
            Warn("keeps its size (only generated pixels can be resampled)");
            return this;
        }

        byte[] data = new byte[newWidth * newHeight * 4];
        float sx = (float)width / newWidth, sy = (float)height / newHeight;
        for (int y = 0; y < newHeight; y++)
        {
            float fy = Math.Clamp(((y + 0.5f) * sy) - 0.5f, 0f, height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, height - 1);
            float ty = fy - y0;
            for (int x = 0; x < newWidth; x++)
            {
                float fx = Math.Clamp(((x + 0.5f) * sx) - 0.5f, 0f, width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, width - 1);
                float tx = fx - x0;
                for (int k = 0; k < 4; k++)
                {
                    float top = Lerp(rgba[(((y0 * width) + x0) * 4) + k], rgba[(((y0 * width) + x1) * 4) + k], tx);
                    float bottom = Lerp(rgba[(((y1 * width) + x0) * 4) + k], rgba[(((y1 * width) + x1) * 4) + k], tx);
                    data[(((y * newWidth) + x) * 4) + k] = (byte)Math.Clamp((int)MathF.Round(Lerp(top, bottom, ty)), 0, 255);
                }
            }
        }

        return new UITexture(null, data, newWidth, newHeight) { name = name + " " + newWidth + "x" + newHeight, filterMode = UIFilterMode.Bilinear };
    }

    /// <summary>Whether <see cref="Unload"/> was called and the texture has not been drawn since.</summary>
    public bool isUnloaded { get; private set; }

    /// <summary>Frees the texture's GPU copy now (it is made again if the texture is drawn later).</summary>
    public void Unload()
    {
        isUnloaded = true;
        if (MainThread.IsMainThread)
        {
            gpu?.Release();
            gpu = null;
            gpuFailed = false;
        }
    }

    /// <summary>The GPU texture id, uploading on first use; 0 when there is no window or no picture.</summary>
    internal uint EnsureGpu(UIModule owner)
    {
        if (gpu is { IsLoaded: true })
        {
            return gpu.Id;
        }

        if (gpuFailed || !isValid || !MainThread.IsMainThread || !Raylib.IsWindowReady())
        {
            return 0;
        }

        Texture2D t = rgba is not null ? UploadPixels() : UploadFile();
        if (t.Id == 0)
        {
            gpuFailed = true;
            Warn("could not be loaded to the GPU");
            return 0;
        }

        Raylib.SetTextureFilter(t, filterMode == UIFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        gpu = owner.TrackGpu(this, t);
        isUnloaded = false;
        return gpu.Id;
    }

    private unsafe Texture2D UploadPixels()
    {
        fixed (byte* p = rgba)
        {
            var img = new RImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    private Texture2D UploadFile()
    {
        byte[] bytes;
        try
        {
            bytes = StreamingAssets.ReadBytes(path!);
        }
        catch (StreamingAssetsException e)
        {
            Warn(e.Message);
            return default;
        }

        RImage img = Raylib.LoadImageFromMemory(".png", bytes);
        if (img.Width <= 0)
        {
            return default;
        }

        Texture2D t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    private static (int W, int H) ReadPngSize(string relativePath)
    {
        try
        {
            string full = StreamingAssets.FullPath(relativePath);
            if (!File.Exists(full))
            {
                Log.Warning("The UI texture \"" + relativePath + "\" does not exist in the assets folder; it draws nothing.");
                return (0, 0);
            }

            using FileStream f = File.OpenRead(full);
            Span<byte> head = stackalloc byte[24];
            if (f.Read(head) < 24 || BinaryPrimitives.ReadUInt64BigEndian(head) != 0x89504E470D0A1A0AUL ||
                !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                Log.Warning("The UI texture \"" + relativePath + "\" is not a PNG file; it draws nothing.");
                return (0, 0);
            }

            return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StreamingAssetsException)
        {
            Log.Warning("The UI texture \"" + relativePath + "\" cannot be read (" + e.Message + "); it draws nothing.");
            return (0, 0);
        }
    }

    private void Warn(string what)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning("The UI texture \"" + name + "\" " + what + "; it draws nothing.");
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static byte ToByte(float f) => float.IsNaN(f) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <inheritdoc/>
    public override string ToString() => name;
}
