using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// The preference store: integer, float and string values by key, kept in memory and written to
/// <c>preferences.json</c> in the user's data folder (<see cref="DataPaths.UserData"/>) by
/// <see cref="Save"/>.
/// </summary>
/// <remarks>
/// <para>
/// The file is read on first use. A missing file starts an empty store silently. A file that cannot
/// be read or parsed starts an empty store with one warning naming it, and is renamed to
/// <c>preferences.json.corrupt</c> (or a dated name if that exists) so that nothing is lost.
/// </para>
/// <para>
/// Each value keeps its type: reading a key with a getter of another type (an int key with
/// <see cref="GetFloat"/>, say) gives the default, as does a missing key. Setting a key with another
/// type replaces it. Every float reads back bit for bit, −0, infinities and subnormals included; a
/// NaN reads back as NaN (its payload bits are not kept). Strings are kept as UTF-8; an unpaired
/// surrogate, which UTF-8 cannot hold, is written as U+FFFD.
/// </para>
/// <para>
/// <see cref="Save"/> writes a temporary file in the same folder, flushes it to disk and renames it
/// over the old file, so a crash leaves either the old file or the new one. Nothing is written until
/// <see cref="Save"/> is called; the frame loop calls it when the app quits.
/// </para>
/// <para>Meant for the main thread; every member is locked, so other threads are safe too.</para>
/// </remarks>
public static class Preferences
{
    /// <summary>The file's name inside the user's data folder.</summary>
    public const string FileName = "preferences.json";

    private const int FormatVersion = 1;
    private static readonly object Gate = new();
    private static Dictionary<string, Entry>? entries;
    private static string? loadedPath;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>The file the store reads and writes, in the current user's data folder.</summary>
    public static string FilePath => Path.Combine(DataPaths.UserData, FileName);

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it is not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Store().TryGetValue(Checked(key), out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
        }
    }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value.</summary>
    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it is not a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Store().TryGetValue(Checked(key), out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
        }
    }

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value.</summary>
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none or it is not a string.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Store().TryGetValue(Checked(key), out Entry e) && e.Kind == Kind.String ? e.String! : defaultValue;
        }
    }

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value; null is stored as the empty string.</summary>
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>Whether a value of any type is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Store().ContainsKey(Checked(key));
        }
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            Store().Remove(Checked(key));
        }
    }

    /// <summary>Removes every value (the file changes at the next <see cref="Save"/>).</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            Store().Clear();
        }
    }

    /// <summary>
    /// Writes the store to its file atomically. A failure is logged as one warning (the old file stays
    /// as it was) and never thrown.
    /// </summary>
    /// <returns>Whether the file was written.</returns>
    public static bool Save()
    {
        lock (Gate)
        {
            Dictionary<string, Entry> store = Store();
            string? path = loadedPath;
            try
            {
                path ??= FilePath;
                SafeFile.WriteAllBytes(path, Serialize(store));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The preferences could not be saved to " + (path ?? FileName) + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// Drops the copy in memory, unsaved changes included, so that the next use reads the file again
    /// (from the user's data folder as it is then). For tests and tools.
    /// </summary>
    public static void Reload()
    {
        lock (Gate)
        {
            entries = null;
            loadedPath = null;
        }
    }

    private static void Set(string key, Entry entry)
    {
        lock (Gate)
        {
            Store()[Checked(key)] = entry;
        }
    }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static Dictionary<string, Entry> Store()
    {
        if (entries is null)
        {
            entries = Load(out loadedPath);
        }

        return entries;
    }

    private static Dictionary<string, Entry> Load(out string? path)
    {
        path = null;
        byte[] bytes;
        try
        {
            path = FilePath;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (path is null)
            {
                Log.Warning("The preferences start empty: the user's data folder cannot be used (" + e.Message + ").");
            }
            else
            {
                StartOver(path, "cannot be read (" + e.Message + ")");
            }

            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            StartOver(path, "is corrupt (" + e.Message + ")");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    /// <summary>Keeps a bad file aside and logs the one warning about it.</summary>
    private static void StartOver(string path, string problem)
    {
        string kept = SafeFile.SetAside(path);
        Log.Warning("The preference file " + path + " " + problem + "; the preferences start empty, and " + kept + ".");
    }

    private static Dictionary<string, Entry> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out int version) || version != FormatVersion)
        {
            throw new FormatException("\"format\" is not " + FormatVersion.ToString(CultureInfo.InvariantCulture));
        }

        if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("\"values\" is not an object");
        }

        foreach (JsonProperty p in values.EnumerateObject())
        {
            result[p.Name] = ParseEntry(p.Name, p.Value);
        }

        return result;
    }

    private static Entry ParseEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out JsonElement value))
        {
            throw new FormatException("the entry \"" + key + "\" has no type and value");
        }

        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                return new Entry(Kind.Int, i, 0f, null);
            case "float" when value.ValueKind == JsonValueKind.Number:
                return new Entry(Kind.Float, 0, float.Parse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture), null);
            case "float" when value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity":
                return new Entry(Kind.Float, 0, float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
            case "string" when value.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, 0f, value.GetString()!);
            default:
                throw new FormatException("the entry \"" + key + "\" has a bad type or value");
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> store)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (KeyValuePair<string, Entry> kv in store.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(kv.Key);
                Entry e = kv.Value;
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.Float))
                        {
                            w.WritePropertyName("value");
                            w.WriteRawValue(e.Float.ToString("R", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.String);
                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
