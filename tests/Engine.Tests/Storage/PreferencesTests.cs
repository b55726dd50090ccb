/*
 * Exercises the static Preferences store against a temporary folder: typed values, saving and
 * reloading, and recovery from damaged files. The store reads its file on first access after
 * Reload, so a test can place a file on disk after the constructor has run and still have it
 * loaded. Values live in memory until Save, and Reload drops them, which is how the tests force a
 * real read from disk. Warnings are collected in logged, so a test can check both that a problem
 * is reported and that it is reported once.
 */
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this starts empty every time.
    /// </summary>
    private readonly List<LogEntry> logged = [];

    /// <summary>
    /// The folder is redirected before Reload, so the next access reads from it and not from the
    /// user's real data. A random folder name keeps runs from seeing each other's files.
    /// </summary>
    public PreferencesTests()
    {
        Log.WriteToFile = false;
        dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataPaths.OverrideUserData(dir);
        Preferences.Reload();
        Log.Logged += OnLogged;
    }

    private string FilePath => Path.Combine(dir, Preferences.FileName);

    /// <summary>
    /// Stops listening first, so cleanup adds no entries. Reload then drops values still held by
    /// the static store, which would otherwise outlive the test. A folder that cannot be deleted
    /// does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.Logged -= OnLogged;
        Preferences.Reload();
        DataPaths.OverrideUserData(null);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AMissingFileStartsEmptySilently()
    {
        // The first access loads the store. A missing file is the normal first start, so it gives
        // defaults without a warning, and reading must not create the file.
        Assert.False(Preferences.HasKey("x"));
        Assert.Equal(0, Preferences.GetInt("x"));
        Assert.Equal(5, Preferences.GetInt("x", 5));
        Assert.Equal(0f, Preferences.GetFloat("x"));
        Assert.Equal(2.5f, Preferences.GetFloat("x", 2.5f));
        Assert.Equal(string.Empty, Preferences.GetString("x"));
        Assert.Equal("d", Preferences.GetString("x", "d"));
        Assert.Empty(logged);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void IntsFloatsAndStringsRoundTripThroughTheFile()
    {
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue, 20250101];
        // Chosen for where text formats lose data: negative zero, the smallest subnormals, the
        // values on either side of the normal and subnormal boundary, and the infinities and NaN,
        // for which JSON has no number literal.
        float[] floats =
        [
            0f, -0f, 1f, -1f, 0.1f, 1f / 3f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
            1.17549435E-38f, 1.1754942E-38f, 16777216f, 123456.789f, 3.14159274f,
            float.PositiveInfinity, float.NegativeInfinity, float.NaN,
        ];
        // Covers what a JSON writer must escape or encode: quotes, backslashes, control
        // characters, surrogate pairs and the line separators U+2028 and U+2029.
        string[] strings =
        [
            string.Empty, "plain", "héllo wörld", "日本語のテキスト", "🎮 emoji 👍🏽", "quote \" backslash \\ slash /",
            "line\nbreak\ttab\r\n", "\u0001\u001f control", "</script><!--", "ÿ\u00a0\u2028\u2029",
        ];

        for (int i = 0; i < ints.Length; i++)
        {
            Preferences.SetInt("int" + i, ints[i]);
        }

        for (int i = 0; i < floats.Length; i++)
        {
            Preferences.SetFloat("float" + i, floats[i]);
        }

        for (int i = 0; i < strings.Length; i++)
        {
            Preferences.SetString("string" + i, strings[i]);
        }

        Preferences.SetString("ключ 🔑 key", "unicode key");
        Assert.True(Preferences.Save());
        // Without this the reads below would be answered from memory and prove nothing about the
        // file.
        Preferences.Reload();

        for (int i = 0; i < ints.Length; i++)
        {
            // The defaults here and below (12345, 12345f and "missing") are not among the tested
            // values, so a lost key cannot pass as a match.
            Assert.Equal(ints[i], Preferences.GetInt("int" + i, 12345));
        }

        for (int i = 0; i < floats.Length; i++)
        {
            float back = Preferences.GetFloat("float" + i, 12345f);
            if (float.IsNaN(floats[i]))
            {
                Assert.True(float.IsNaN(back));
            }
            else
            {
                // Bits are compared because 0f == -0f, so an ordinary comparison would miss a lost
                // sign. NaN is handled apart, as it need only come back as some NaN.
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(back));
            }
        }

        for (int i = 0; i < strings.Length; i++)
        {
            Assert.Equal(strings[i], Preferences.GetString("string" + i, "missing"));
        }

        Assert.Equal("unicode key", Preferences.GetString("ключ 🔑 key"));
        Assert.Empty(logged);
    }

    [Fact]
    public void RandomFloatBitPatternsRoundTripExactly()
    {
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        var rng = new Random(20240607);
        var values = new float[3000];
        for (int i = 0; i < values.Length; i++)
        {
            float f;
            do
            {
                // Next returns a non-negative int, so alone it would never set the top bit.
                // Shifting a second draw left by one fills that bit, which brings in negative
                // floats. NaN patterns are drawn again, because the check below compares exact
                // bits.
                f = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next() << 1));
            }
            while (float.IsNaN(f));

            values[i] = f;
            Preferences.SetFloat("r" + i, f);
        }

        Assert.True(Preferences.Save());
        Preferences.Reload();
        for (int i = 0; i < values.Length; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(Preferences.GetFloat("r" + i)));
        }
    }

    [Fact]
    public void ReadingAKeyAsAnotherTypeGivesTheDefault()
    {
        Preferences.SetInt("i", 3);
        Preferences.SetFloat("f", 1.5f);
        Preferences.SetString("s", "7");

        // The first pass checks values as they were set in memory, the second the same values
        // after a trip through the file, where the type has to be restored too.
        for (int pass = 0; pass < 2; pass++)
        {
            // No conversion takes place: the stored int 3 read as a float gives the default 7, and
            // the string "7" read as an int gives 9.
            Assert.Equal(7f, Preferences.GetFloat("i", 7f));
            Assert.Equal("d", Preferences.GetString("i", "d"));
            Assert.Equal(9, Preferences.GetInt("f", 9));
            Assert.Equal("d", Preferences.GetString("f", "d"));
            Assert.Equal(9, Preferences.GetInt("s", 9));
            Assert.Equal(7f, Preferences.GetFloat("s", 7f));
            Assert.True(Preferences.HasKey("i") && Preferences.HasKey("f") && Preferences.HasKey("s"));

            Assert.True(Preferences.Save());
            Preferences.Reload();
        }

        // The mismatched reads and repeated saves must have left the stored values alone.
        Assert.Equal(3, Preferences.GetInt("i"));
        Assert.Equal(1.5f, Preferences.GetFloat("f"));
        Assert.Equal("7", Preferences.GetString("s"));
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        Preferences.SetInt("k", 3);
        Preferences.SetString("k", "now a string");
        // A key holds one value of one type, so the string has pushed out the int and GetInt falls
        // back to 0.
        Assert.Equal(0, Preferences.GetInt("k"));
        Assert.Equal("now a string", Preferences.GetString("k"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllRemoveValues()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Preferences.DeleteKey("a");
        // Deleting an absent key does nothing and does not throw.
        Preferences.DeleteKey("never there");
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Assert.True(Preferences.Save());

        Preferences.Reload();
        // Checked after a reload, because a deletion, like a set, reaches the file only through
        // Save.
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Preferences.GetInt("b"));

        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("b"));
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void NothingIsWrittenBeforeSaveAndReloadDropsUnsavedChanges()
    {
        Preferences.SetInt("a", 1);
        Assert.False(File.Exists(FilePath));
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
    }

    [Fact]
    public void TheFileIsATypedJsonObject()
    {
        Preferences.SetInt("DayCount", 3);
        Preferences.SetFloat("Volume", 0.75f);
        Preferences.SetString("FirstLaunchDate", "2025-01-01");
        Assert.True(Preferences.Save());

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        JsonElement values = doc.RootElement.GetProperty("values");
        Assert.Equal("int", values.GetProperty("DayCount").GetProperty("type").GetString());
        Assert.Equal(3, values.GetProperty("DayCount").GetProperty("value").GetInt32());
        Assert.Equal("float", values.GetProperty("Volume").GetProperty("type").GetString());
        Assert.Equal(0.75f, values.GetProperty("Volume").GetProperty("value").GetSingle());
        Assert.Equal("string", values.GetProperty("FirstLaunchDate").GetProperty("type").GetString());
        Assert.Equal("2025-01-01", values.GetProperty("FirstLaunchDate").GetProperty("value").GetString());
    }

    [Fact]
    public void SaveIsAtomicAndLeavesNoTemporaryFile()
    {
        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        // The second Save has to replace an existing file, a different case from creating the
        // first.
        Preferences.SetInt("a", 2);
        Assert.True(Preferences.Save());

        // The listing must hold the preferences file alone, so a temporary file left by either
        // save would fail here.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("a"));
    }

    /// <summary>
    /// Each entry breaks one rule of the format: valid JSON with nothing after it, an object at the
    /// root, "format" equal to 1, "values" an object, and entries whose value fits a known type.
    /// For an int, 1.5 is not whole and 99999999999 exceeds the maximum of 2147483647.
    /// </summary>
    public static TheoryData<string> CorruptContents() =>
    [
        string.Empty,
        "{not json",
        "[]",
        "null",
        "{\"format\":1}",
        "{\"format\":2,\"values\":{}}",
        "{\"values\":{}}",
        "{\"format\":1,\"values\":[]}",
        "{\"format\":1,\"values\":{\"a\":3}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":99999999999}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"bool\",\"value\":true}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"float\",\"value\":\"lots\"}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"string\",\"value\":5}}}",
        "{\"format\":1,\"values\":{}} trailing",
    ];

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void ACorruptFileStartsEmptyWithOneWarningAndIsKeptAside(string content)
    {
        // Written after the constructor's Reload but before any access, so the first read in the
        // helper is the one that meets it.
        File.WriteAllText(FilePath, content);
        AssertStartsOverFrom(Encoding.UTF8.GetBytes(content));
    }

    [Fact]
    public void AFileOfInvalidUtf8IsCorrupt()
    {
        byte[] bytes = [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D];
        // Written as raw bytes, because encoding a string as UTF-8 would not produce an invalid
        // sequence.
        File.WriteAllBytes(FilePath, bytes);
        AssertStartsOverFrom(bytes);
    }

    [Fact]
    public void AnEarlierCorruptCopyIsNotOverwritten()
    {
        // The usual name for the copy is already taken, so the new one must get a suffixed name.
        // Both contents survive, and there is still only one warning.
        File.WriteAllText(FilePath + ".corrupt", "older");
        File.WriteAllText(FilePath, "newer garbage");
        Assert.Equal(0, Preferences.GetInt("a"));

        Assert.Equal("older", File.ReadAllText(FilePath + ".corrupt"));
        string[] kept = Directory.GetFiles(dir, Preferences.FileName + ".corrupt-*");
        Assert.Equal("newer garbage", File.ReadAllText(Assert.Single(kept)));
        Assert.Single(logged, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void AnUnusableDataFolderNeverCrashes()
    {
        // A plain file stands where the folder should be, so nothing can be read or created
        // beneath it. The store must go on working in memory, and Save reports failure by
        // returning false instead of throwing.
        string notAFolder = Path.Combine(dir, "file-in-the-way");
        File.WriteAllText(notAFolder, "x");
        DataPaths.OverrideUserData(notAFolder);
        Preferences.Reload();

        Preferences.SetInt("a", 1);
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.False(Preferences.Save());
        Assert.Equal(2, logged.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal("x", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void NullKeysAreRefused()
    {
        Assert.Throws<ArgumentNullException>(() => Preferences.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => Preferences.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => Preferences.HasKey(null!));
    }

    /// <summary>
    /// Shared check for a damaged file already on disk. The first HasKey triggers the load; the
    /// accesses after it must not warn again. The damaged file has to be moved aside byte for byte,
    /// leaving its name free, so that the next Save writes a good file which then reloads without
    /// another warning.
    /// </summary>
    private void AssertStartsOverFrom(byte[] original)
    {
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(4, Preferences.GetInt("a", 4));
        Preferences.SetInt("b", 1);
        _ = Preferences.GetString("c");

        LogEntry warning = Assert.Single(logged);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePath, warning.Message, StringComparison.Ordinal);

        Assert.False(File.Exists(FilePath));
        Assert.Equal(original, File.ReadAllBytes(FilePath + ".corrupt"));

        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("b"));
        Assert.Single(logged);
    }

    private void OnLogged(LogEntry entry)
    {
        // List.Add is not thread-safe, so the lock covers entries logged from more than one
        // thread.
        lock (logged)
        {
            logged.Add(entry);
        }
    }
}
