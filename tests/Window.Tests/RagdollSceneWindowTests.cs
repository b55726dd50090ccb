namespace Window.Tests;

public class RagdollSceneWindowTests
{
    [Fact]
    public void TheRagdollSceneShowsTheCharactersAndTwoOfThemDie()
    {
        if (!SmokeTests.HasDisplay)
        {
            return;
        }

        string shot = Path.Combine(Path.GetTempPath(), "ragdolls-" + Guid.NewGuid().ToString("N") + ".png");
        (int status, string output, BuiltProgram run) = BuiltProgram.RunToEnd(BuiltProgram.Game, ["--ragdolls", "--frames", "120", "--screenshot", shot]);
        run.Dispose();
        Assert.True(status == 0, "exit " + status + ": " + output);
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains("died.", StringComparison.Ordinal)));

        PngImage img = PngImage.Load(shot);
        File.Delete(shot);

        // The characters stand in a band across the middle of the picture, above the floor: their many colours
        // (skin, clothes, helmets) set it apart from the flat sky and floor.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = img.Height * 35 / 100; y < img.Height * 62 / 100; y += 2)
        {
            for (int x = 0; x < img.Width; x += 2)
            {
                colours.Add(img[x, y]);
            }
        }

        Assert.True(colours.Count > 200, "only " + colours.Count + " colours where the characters stand");
    }
}
