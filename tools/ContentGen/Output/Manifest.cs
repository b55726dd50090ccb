/*
 * Serialises the character, skin, model, weather, icon and sound catalogues into one indented JSON
 * object, built in memory and added to the run's AssetSet. It reads the catalogues, not the files
 * already in the set, so a run of a single group still lists everything. Generators.Run calls it
 * once per run, and a second call on the same set would throw for the duplicate path. Entries keep
 * catalogue order, and since Verifier compares the bytes, reordering a catalogue or a property
 * makes the committed manifest stale.
 */
using System.Text.Json;
using ContentGen.Characters;
using ContentGen.Icons;
using ContentGen.Models;
using ContentGen.Sounds;

namespace ContentGen.Output;

/// <summary>
/// Writes content.json: every generated asset the game's catalogue, map and weather lists can point at, with
/// its display name, category, model path, object scale and icon path.
/// </summary>
public static class Manifest
{
    /// <summary>The manifest's path under the assets folder.</summary>
    public const string FilePath = "content.json";

    /// <summary>Adds the manifest.</summary>
    public static void Generate(AssetSet assets) => assets.Add(FilePath, Write());

    private static byte[] Write()
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer before the stream is read, which flushes its
        // buffered JSON; without that the returned bytes could be cut short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("characters");
            foreach (CharacterDesign c in CharacterCatalog.Characters)
            {
                w.WriteStartObject();
                w.WriteString("name", c.DisplayName);
                // The folder and the paths derive from Name, while DisplayName is only written as
                // text, so changing the display name moves no file.
                w.WriteString("folder", c.Name);
                w.WriteString("bodyType", c.Body.Name);
                w.WriteString("head", CharacterGenerator.LimbPath(c.Name, "Head"));
                w.WriteString("icon", IconGenerator.CharacterIconPath(c.Name));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("skins");
            foreach (CharacterDesign s in CharacterCatalog.Skins)
            {
                w.WriteStartObject();
                w.WriteString("name", s.DisplayName);
                // The skin's body name goes under "avatar", whereas characters write theirs under
                // "bodyType".
                w.WriteString("avatar", s.Body.Name);
                w.WriteString("parentPath", CharacterGenerator.SkinParentPath(s.Name));
                w.WriteString("icon", IconGenerator.Root + "/Skins/" + s.Name + ".png");
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("models");
            foreach (ModelEntry e in ModelCatalog.All)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("displayName", e.DisplayName);
                w.WriteString("category", e.Category);
                w.WriteString("path", e.Path);
                w.WriteNumber("objectScale", e.Scale);
                w.WriteString("icon", IconGenerator.ModelIconPath(e));
                // Entries outside the catalogue are still listed and only carry false here, so a
                // reader has to filter on this flag.
                w.WriteBoolean("inCatalogue", e.InCatalogue);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("weathers");
            // Only the name is needed; the scene builder is not run here.
            foreach ((string name, _) in WeatherModels.All)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("icon", IconGenerator.Root + "/Weather/" + name + ".png");
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartObject("categoryIcons");
            // Characters is written by hand ahead of the loop, so an entry of that name in
            // CategoryIcons would produce the key twice.
            w.WriteString("Characters", IconGenerator.Root + "/Categories/Characters.png");
            foreach ((string category, _) in IconGenerator.CategoryIcons)
            {
                w.WriteString(category, IconGenerator.Root + "/Categories/" + category + ".png");
            }

            w.WriteEndObject();
            w.WriteStartObject("glyphs");
            // From here on names serve as JSON keys, not as array items, so they have to be unique
            // within their object.
            foreach ((string name, _) in Glyphs.All)
            {
                w.WriteString(name, IconGenerator.Root + "/UI/" + name + ".png");
            }

            w.WriteEndObject();
            w.WriteStartObject("sounds");
            foreach ((string name, _) in SoundCatalog.All)
            {
                w.WriteString(name, SoundCatalog.PathOf(name));
            }

            w.WriteEndObject();
            w.WriteString("skeleton", CharacterGenerator.Root + "/skeleton.json");
            w.WriteEndObject();
        }

        // The final newline goes straight to the stream, so it must follow the writer's disposal
        // to land after the closing brace.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
