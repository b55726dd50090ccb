/*
 * Checks how UITexture and Sprite learn their size, report unusable files and compute texture
 * coordinates. The file test writes its own images to a temporary folder and makes that the
 * streaming-assets folder; the other test builds pixels in memory.
 */
using System.Buffers.Binary;
using Engine.Core;
using Engine.Storage;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextureTests
{
    [Fact]
    public void APngsSizeIsKnownWithoutAWindowAndBadFilesWarnAndDrawNothing()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ui-tex-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "icons"));
        try
        {
            // 33 bytes are the 8-byte PNG signature plus one IHDR chunk: 4 for the length, 4 for
            // the type, 13 of data and 4 of checksum. There is no pixel data, so the size must
            // come from the header alone.
            byte[] head = new byte[33];
            BinaryPrimitives.WriteUInt64BigEndian(head, 0x89504E470D0A1A0AUL);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(8), 13);
            "IHDR"u8.CopyTo(head.AsSpan(12));
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(16), 64);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(20), 32);
            File.WriteAllBytes(Path.Combine(dir, "icons", "sword.png"), head);
            File.WriteAllText(Path.Combine(dir, "icons", "notes.png"), "not a picture");
            DataPaths.OverrideStreamingAssets(dir);
            using var log = new LogCapture();

            Sprite sword = Sprite.FromFile("icons/sword.png");
            Assert.Equal((64, 32), (sword.texture.width, sword.texture.height));
            Assert.Equal(2f, sword.aspect);
            Assert.True(sword.texture.isValid);
            // Checked before the bad files are loaded, so the three warnings counted later belong
            // to them.
            Assert.Empty(log.Warnings);

            UITexture missing = UITexture.FromFile("icons/missing.png");
            UITexture notPng = UITexture.FromFile("icons/notes.png");
            UITexture outside = UITexture.FromFile("../escape.png");
            Assert.False(missing.isValid || notPng.isValid || outside.isValid);
            Assert.Equal(3, log.Warnings.Count(w => w.Message.Contains("draws nothing", StringComparison.Ordinal) || w.Message.Contains("escape", StringComparison.Ordinal)));
        }
        finally
        {
            // The override is lifted before the folder it points at is deleted.
            DataPaths.OverrideStreamingAssets(null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void GeneratedPixelsNeedTheRightCount()
    {
        // A 2 × 2 texture needs four colours; three are refused.
        Assert.Throws<ArgumentException>(() => UITexture.FromPixels(2, 2, new Color[3]));
        UITexture t = UITexture.Generate(3, 2, (x, y) => new Color(x / 2f, y, 0));
        Assert.Equal((3, 2), (t.width, t.height));
        var s = new Sprite(t, new Rect(1, 0, 2, 2));
        (System.Numerics.Vector2 min, System.Numerics.Vector2 max) = s.UvBounds();
        // Columns 1 to 3 of 3 give U from 1/3 to 1. V is flipped: the rectangle's y of 0 maps to 1
        // and its y of 2 maps to 0, so min holds the larger V.
        Assert.Equal(new System.Numerics.Vector2(1f / 3f, 1f), min);
        Assert.Equal(new System.Numerics.Vector2(1f, 0f), max);
    }
}
