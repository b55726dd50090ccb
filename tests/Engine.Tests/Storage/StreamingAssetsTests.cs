/*
 * Checks that StreamingAssets serves files only from inside its folder and reports refused or
 * missing paths clearly. The constructor builds a temporary tree with the asset folder beside
 * decoy files, then points DataPaths at it, so an escaping path would find a real file if it were
 * let through. Exists answers false, with a warning for a refused path, while the reading methods
 * and FullPath throw StreamingAssetsException. Log entries are collected to tell these cases
 * apart.
 */
using System.Text;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class StreamingAssetsTests : IDisposable
{
    /// <summary>
    /// Holds everything the test creates. The asset folder, root, is one level below it, so that
    /// files outside the assets can still be cleaned up.
    /// </summary>
    private readonly string top;
    private readonly string root;
    private readonly List<LogEntry> logged = [];

    /// <summary>
    /// Both paths must be set before the first Write, which builds on root.
    /// </summary>
    public StreamingAssetsTests()
    {
        Log.WriteToFile = false;
        top = Path.Combine(Path.GetTempPath(), "assets-test-" + Guid.NewGuid().ToString("N"));
        root = Path.Combine(top, "assets");
        Write("Character/A/A_Head.vox", [0x56, 0x4F, 0x58, 0x20, 1, 2, 3]);
        Write("a/b.txt", Encoding.UTF8.GetBytes("bee"));
        // Starts with a byte order mark, so the text test can show that it is stripped.
        Write("text.txt", [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("Grüße, 世界 🎮")]);
        // The name begins with the asset folder's own name, which catches a check that only
        // compares path prefixes as text.
        Directory.CreateDirectory(Path.Combine(top, "assets-evil"));
        File.WriteAllText(Path.Combine(top, "assets-evil", "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(top, "outside.txt"), "outside");
        DataPaths.OverrideStreamingAssets(root);
        Log.Logged += OnLogged;
    }

    /// <summary>
    /// Puts the default asset folder back, because the override is static and would carry over into
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Logged -= OnLogged;
        DataPaths.OverrideStreamingAssets(null);
        try
        {
            Directory.Delete(top, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Beyond paths that climb out, this holds rooted ones, ones with a NUL, and ones that name the
    /// folder itself, such as "a/..". Backslash forms are listed too, since they must count as
    /// separators on every platform. For example, "a/../../outside.txt" enters a, returns to the
    /// root and then climbs to the decoy beside it.
    /// </summary>
    public static TheoryData<string> EscapingPaths() =>
    [
        "../x",
        "../outside.txt",
        "a/../../outside.txt",
        "/etc/passwd",
        "\\etc\\passwd",
        "..\\outside.txt",
        "a\\..\\..\\outside.txt",
        "../assets-evil/secret.txt",
        "..\\assets-evil\\secret.txt",
        "Character/../../assets-evil/secret.txt",
        "./../outside.txt",
        "..",
        "a/../..",
        "a/..",
        ".",
        string.Empty,
        "a\0b.txt",
        "a/b.txt\0.png",
        "//server/share/x",
        "~/../../outside.txt/../../outside.txt",
    ];

    /// <summary>
    /// Pairs a request with the file it must reach. A ".." is allowed while the result stays
    /// inside: "Character/A/../../a/b.txt" goes down two levels, up two, and ends at "a/b.txt".
    /// </summary>
    public static TheoryData<string, string> LegalPaths() => new()
    {
        { "Character/A/A_Head.vox", "Character/A/A_Head.vox" },
        { "Character\\A\\A_Head.vox", "Character/A/A_Head.vox" },
        { "a/./b.txt", "a/b.txt" },
        { "./a/b.txt", "a/b.txt" },
        { "a//b.txt", "a/b.txt" },
        { "Character/A/../../a/b.txt", "a/b.txt" },
        { "Character/A/../A/A_Head.vox", "Character/A/A_Head.vox" },
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void PathsThatLeaveTheFolderAreRefused(string path)
    {
        Assert.False(StreamingAssets.Exists(path));
        LogEntry warning = Assert.Single(logged);
        Assert.Equal(LogLevel.Warning, warning.Level);

        var e = Assert.Throws<StreamingAssetsException>(() => StreamingAssets.ReadBytes(path));
        Assert.Equal(path, e.RelativePath);
        Assert.Contains("streaming-asset", e.Message, StringComparison.Ordinal);
        // A path that is empty or contains a NUL cannot be shown usefully in a message, so only
        // the others must be quoted there.
        if (!path.Contains('\0', StringComparison.Ordinal) && path.Length > 0)
        {
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
        }

        Assert.Throws<StreamingAssetsException>(() => StreamingAssets.ReadText(path));
        Assert.Throws<StreamingAssetsException>(() => StreamingAssets.FullPath(path));
        Assert.Single(logged); // only Exists logs
    }

    [Theory]
    [MemberData(nameof(LegalPaths))]
    public void LegalPathsResolveInsideTheFolder(string path, string file)
    {
        string expected = Path.Combine(root, file.Replace('/', Path.DirectorySeparatorChar));
        Assert.True(StreamingAssets.Exists(path));
        Assert.Equal(expected, StreamingAssets.FullPath(path));
        Assert.Equal(File.ReadAllBytes(expected), StreamingAssets.ReadBytes(path));
        Assert.Empty(logged);
    }

    [Fact]
    public void ASiblingFolderSharingThePrefixIsOutside()
    {
        // Confirms that the decoy exists, so the refusal below comes from the path check and not
        // from a missing file.
        Assert.True(File.Exists(root + "-evil/secret.txt"));
        Assert.False(StreamingAssets.TryResolve("../assets-evil/secret.txt", out _, out string problem));
        Assert.Contains("outside", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ARootGivenWithATrailingSeparatorWorksTheSame()
    {
        // A root that already ends in a separator must not gain a second one when the containment
        // check or the full path is built.
        DataPaths.OverrideStreamingAssets(root + Path.DirectorySeparatorChar);
        Assert.True(StreamingAssets.Exists("a/b.txt"));
        Assert.False(StreamingAssets.Exists("../assets-evil/secret.txt"));
        Assert.Equal(Path.Combine(root, "a", "b.txt"), StreamingAssets.FullPath("a/b.txt"));
    }

    [Theory]
    [InlineData("nope.txt")]
    [InlineData("nodir/nope.txt")]
    [InlineData("a/b.txt/more")]
    public void AMissingFileIsNotThereAndReadingItSaysSo(string path)
    {
        Assert.False(StreamingAssets.Exists(path));
        // A legal path to a missing file is an ordinary answer and logs nothing, unlike a refused
        // path.
        Assert.Empty(logged);

        var e = Assert.Throws<StreamingAssetsException>(() => StreamingAssets.ReadBytes(path));
        // Holds for the missing folder and for a file used as a folder as well, where plain .NET
        // file calls can throw DirectoryNotFoundException. Callers have just one inner type to
        // look for.
        Assert.IsType<FileNotFoundException>(e.InnerException);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.IsType<FileNotFoundException>(Assert.Throws<StreamingAssetsException>(() => StreamingAssets.ReadText(path)).InnerException);
    }

    [Fact]
    public void AFolderIsNotAFile()
    {
        Assert.False(StreamingAssets.Exists("Character"));
        // The folder exists, but reading it must fail with the same exception type as other
        // failures, not a raw access error.
        Assert.Throws<StreamingAssetsException>(() => StreamingAssets.ReadBytes("Character/A"));
    }

    [Fact]
    public void TextIsReadAsUtf8WithoutTheByteOrderMark()
    {
        Assert.Equal("Grüße, 世界 🎮", StreamingAssets.ReadText("text.txt"));
        Assert.Equal("bee", StreamingAssets.ReadText("a/b.txt"));
    }

    [Fact]
    public void ADefaultFolderSitsBesideTheExecutable()
    {
        DataPaths.OverrideStreamingAssets(null);
        // The file need not exist: FullPath only resolves and checks the path.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets", "x.vox"), StreamingAssets.FullPath("x.vox"));
    }

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllBytes does not.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    private void OnLogged(LogEntry entry)
    {
        // Guards the list in case entries are logged from another thread.
        lock (logged)
        {
            logged.Add(entry);
        }
    }
}
