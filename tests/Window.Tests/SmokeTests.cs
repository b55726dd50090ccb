namespace Window.Tests;

public class SmokeTests
{
    /// <summary>True where a display is available (CI runs this project under Xvfb).</summary>
    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void TheGameOpensAWindowAndDrawsALitScene()
    {
        if (!HasDisplay)
        {
            return;
        }

        string shot = Path.Combine(Path.GetTempPath(), "smoke-" + Guid.NewGuid().ToString("N") + ".png");
        (int status, string output, BuiltProgram run) = BuiltProgram.RunToEnd(BuiltProgram.Game, ["--frames", "40", "--screenshot", shot]);
        run.Dispose();
        Assert.True(status == 0, "exit " + status + ": " + output);
        Assert.True(File.Exists(shot), "no screenshot: " + output);

        PngImage img = PngImage.Load(shot);
        File.Delete(shot);
        var counts = new Dictionary<(byte, byte, byte), int>();
        int samples = 0;
        for (int y = 0; y < img.Height; y += 8)
        {
            for (int x = 0; x < img.Width; x += 8)
            {
                counts[img[x, y]] = counts.GetValueOrDefault(img[x, y]) + 1;
                samples++;
            }
        }

        // A lit scene shows several surfaces in clearly different shades, and no colour fills the frame.
        Assert.True(counts.Values.Max() < samples * 0.85, "one colour fills the frame");
        Assert.True(counts.Values.Count(c => c > samples * 0.005) >= 4, "fewer than four visible shades");
    }
}
