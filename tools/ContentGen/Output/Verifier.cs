using ContentGen.Icons;

namespace ContentGen.Output;

/// <summary>
/// Checks that the generators are deterministic (two runs give the same bytes) and that the committed assets
/// are what the generators make now (no file stale, missing or left over).
/// </summary>
public static class Verifier
{
    /// <summary>Runs every check; returns the problems found (none when all is well).</summary>
    public static List<string> Verify(string assetsRoot, TextWriter log)
    {
        var problems = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        AssetSet first = Generators.Run("all");
        AssetSet second = Generators.Run("all");
        log.WriteLine("Generated " + first.Files.Count + " files twice in " + clock.ElapsedMilliseconds + " ms.");
        foreach ((string path, byte[] bytes) in first.Files)
        {
            if (!second.Files.TryGetValue(path, out byte[]? again) || !bytes.AsSpan().SequenceEqual(again))
            {
                problems.Add("Not deterministic: " + path + " differs between two runs.");
            }
        }

        foreach ((string path, byte[] bytes) in first.Files)
        {
            string full = Path.Combine(assetsRoot, path);
            if (!File.Exists(full))
            {
                problems.Add("Missing: " + path + " is generated but not in the assets folder (run the generator).");
                continue;
            }

            byte[] committed = File.ReadAllBytes(full);
            if (!committed.AsSpan().SequenceEqual(bytes) && !SamePicture(path, committed, bytes))
            {
                problems.Add("Stale: " + path + " differs from what the generator makes now (run the generator).");
            }
        }

        foreach (string root in Generators.OwnedRoots)
        {
            string full = Path.Combine(assetsRoot, root);
            IEnumerable<string> files = Directory.Exists(full) ? Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories) :
                File.Exists(full) ? [full] : [];
            foreach (string file in files)
            {
                string rel = Path.GetRelativePath(assetsRoot, file).Replace('\\', '/');
                if (!first.Files.ContainsKey(rel))
                {
                    problems.Add("Left over: " + rel + " is in the assets folder but no generator makes it.");
                }
            }
        }

        return problems;
    }

    // PNG bytes depend on the zlib build that compressed them; the same pixels under another runtime still match.
    private static bool SamePicture(string path, byte[] a, byte[] b)
    {
        if (!path.EndsWith(".png", StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            var (wa, ha, pa) = Png.Decode(a);
            var (wb, hb, pb) = Png.Decode(b);
            return wa == wb && ha == hb && pa.AsSpan().SequenceEqual(pb);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            // A damaged committed file is simply stale.
            return false;
        }
    }
}
