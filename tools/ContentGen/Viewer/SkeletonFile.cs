using System.Numerics;
using System.Text.Json;

namespace ContentGen.Viewer;

/// <summary>One limb as the skeleton table gives it.</summary>
public sealed record SkeletonLimb(string Name, string? Parent, string Suffix, Vector3 Position, Vector3 ModelOffset);

/// <summary>
/// The skeleton table read back the way the game reads it: limbs per body type, and which body type each
/// character folder uses.
/// </summary>
public sealed class SkeletonFile
{
    private SkeletonFile(float objectScale, Dictionary<string, List<SkeletonLimb>> bodies, Dictionary<string, string> characters)
    {
        ObjectScale = objectScale;
        Bodies = bodies;
        Characters = characters;
    }

    /// <summary>World units per voxel.</summary>
    public float ObjectScale { get; }

    /// <summary>Limbs per body type, parents first.</summary>
    public IReadOnlyDictionary<string, List<SkeletonLimb>> Bodies { get; }

    /// <summary>Body type per character folder, in table order.</summary>
    public IReadOnlyDictionary<string, string> Characters { get; }

    /// <summary>The character folders in table order.</summary>
    public List<string> CharacterOrder { get; } = [];

    /// <summary>Reads the table; a malformed file fails with an <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static SkeletonFile Read(string path)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = doc.RootElement;
            var bodies = new Dictionary<string, List<SkeletonLimb>>(StringComparer.Ordinal);
            foreach (JsonProperty body in root.GetProperty("bodyTypes").EnumerateObject())
            {
                var limbs = new List<SkeletonLimb>();
                foreach (JsonElement l in body.Value.GetProperty("limbs").EnumerateArray())
                {
                    JsonElement parent = l.GetProperty("parent");
                    limbs.Add(new SkeletonLimb(
                        l.GetProperty("name").GetString()!,
                        parent.ValueKind == JsonValueKind.Null ? null : parent.GetString(),
                        l.GetProperty("suffix").GetString()!,
                        Vec(l.GetProperty("position")),
                        Vec(l.GetProperty("modelOffset"))));
                }

                bodies[body.Name] = limbs;
            }

            var characters = new Dictionary<string, string>(StringComparer.Ordinal);
            var file = new SkeletonFile(root.GetProperty("objectScale").GetSingle(), bodies, characters);
            foreach (JsonElement c in root.GetProperty("characters").EnumerateArray())
            {
                string folder = c.GetProperty("folder").GetString()!;
                characters[folder] = c.GetProperty("bodyType").GetString()!;
                file.CharacterOrder.Add(folder);
            }

            return file;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("The skeleton table " + path + " cannot be read: " + e.Message, e);
        }
    }

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
}
