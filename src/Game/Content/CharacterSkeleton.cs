using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;
using Game.Ragdoll;

namespace Game.Content;

/// <summary>One bone of a body type: its joint with the parent, its model holder and its solid core.</summary>
/// <param name="Name">The bone's name ("L_upper_leg").</param>
/// <param name="Parent">The parent bone's name; null for the hips.</param>
/// <param name="PartType">The limb's kind.</param>
/// <param name="Suffix">The model file's name after the character's folder name.</param>
/// <param name="Position">The bone's origin (its joint) in the parent's frame; for the hips, above the character's floor point.</param>
/// <param name="ModelOffset">Where the model holder sits in the bone.</param>
/// <param name="BoxCenter">The centre of the limb's solid core in the bone's frame.</param>
/// <param name="BoxSize">The size of that core.</param>
internal sealed record SkeletonBone(string Name, string? Parent, RagdollPartType PartType, string Suffix, Vector3 Position, Vector3 ModelOffset, Vector3 BoxCenter, Vector3 BoxSize);

/// <summary>A body type: its height and bones, parents before children.</summary>
internal sealed record SkeletonBody(string Name, float Height, IReadOnlyList<SkeletonBone> Bones);

/// <summary>A generated character: its name, model folder, body type, whether it hops instead of walking, and whether it is an animated fighter instead of a ragdoll.</summary>
internal sealed record SkeletonCharacter(string Name, string Folder, string BodyType, bool Hops = false, bool Animated = false);

/// <summary>One skin of the table: the body type it fits and the file of each limb kind under its folder.</summary>
internal sealed record SkeletonSkin(string Name, string BodyType, string ParentPath, IReadOnlyList<SkinReplaceData> Parts);

/// <summary>
/// The characters' skeleton table (<c>Character/skeleton.json</c>, written by the content tool): body types with
/// their bones, and the characters that use them. Bones are unrotated in the rest pose; a character stands on
/// y = 0 facing −x with its left limbs at −z.
/// </summary>
internal sealed class CharacterSkeleton
{
    /// <summary>The table's path in the streaming-assets folder.</summary>
    public const string TablePath = "Character/skeleton.json";

    /// <summary>The table's name of the sine gait.</summary>
    public const string WalkGait = "walk";

    /// <summary>The table's name of getting about by hops.</summary>
    public const string HopGait = "hop";

    /// <summary>The table's name of an animated fighter played by an animator.</summary>
    public const string AnimatedGait = "animated";

    private CharacterSkeleton(float objectScale, Dictionary<string, SkeletonBody> bodies, List<SkeletonCharacter> characters, List<SkeletonSkin> skins)
    {
        ObjectScale = objectScale;
        Bodies = bodies;
        Characters = characters;
        Skins = skins;
    }

    /// <summary>The uniform scale of the limb models.</summary>
    public float ObjectScale { get; }

    /// <summary>The body types by name.</summary>
    public IReadOnlyDictionary<string, SkeletonBody> Bodies { get; }

    /// <summary>The characters in table order.</summary>
    public IReadOnlyList<SkeletonCharacter> Characters { get; }

    /// <summary>The skins in table order (a table without skins has none).</summary>
    public IReadOnlyList<SkeletonSkin> Skins { get; }

    /// <summary>Reads the table; null (with one error line) when it is missing or malformed.</summary>
    public static CharacterSkeleton? Load()
    {
        if (!StreamingAssets.Exists(TablePath))
        {
            Log.Error("The character skeleton table " + TablePath + " is missing; no character can be spawned.");
            return null;
        }

        try
        {
            return Parse(StreamingAssets.ReadText(TablePath));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            Log.Error("The character skeleton table " + TablePath + " could not be read (" + e.Message + "); no character can be spawned.");
            return null;
        }
    }

    /// <summary>Parses the table's text; throws on a malformed table.</summary>
    public static CharacterSkeleton Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        var bodies = new Dictionary<string, SkeletonBody>(StringComparer.Ordinal);
        foreach (JsonProperty body in root.GetProperty("bodyTypes").EnumerateObject())
        {
            var bones = new List<SkeletonBone>();
            foreach (JsonElement l in body.Value.GetProperty("limbs").EnumerateArray())
            {
                JsonElement parent = l.GetProperty("parent");
                string? parentName = parent.ValueKind == JsonValueKind.Null ? null : parent.GetString();
                if (parentName is not null && !bones.Any(b => b.Name == parentName))
                {
                    throw new FormatException("bone " + l.GetProperty("name").GetString() + " comes before its parent " + parentName);
                }

                bones.Add(new SkeletonBone(
                    l.GetProperty("name").GetString()!,
                    parentName,
                    Enum.Parse<RagdollPartType>(l.GetProperty("partType").GetString()!),
                    l.GetProperty("suffix").GetString()!,
                    Vec(l.GetProperty("position")),
                    Vec(l.GetProperty("modelOffset")),
                    Vec(l.GetProperty("boxCenter")),
                    Vec(l.GetProperty("boxSize"))));
            }

            if (bones.Count == 0 || bones[0].Parent is not null)
            {
                throw new FormatException("body type " + body.Name + " does not start with its root bone");
            }

            bodies[body.Name] = new SkeletonBody(body.Name, body.Value.GetProperty("height").GetSingle(), bones);
        }

        var characters = new List<SkeletonCharacter>();
        foreach (JsonElement c in root.GetProperty("characters").EnumerateArray())
        {
            // A table without the gait (an older one) means walking; anything but the known gaits is a fault of the table.
            string gait = c.TryGetProperty("gait", out JsonElement g) ? g.GetString()! : WalkGait;
            if (gait is not (WalkGait or HopGait or AnimatedGait))
            {
                throw new FormatException("character " + c.GetProperty("name").GetString() + " names the unknown gait " + gait);
            }

            var character = new SkeletonCharacter(c.GetProperty("name").GetString()!, c.GetProperty("folder").GetString()!, c.GetProperty("bodyType").GetString()!, gait == HopGait, gait == AnimatedGait);
            if (!bodies.ContainsKey(character.BodyType))
            {
                throw new FormatException("character " + character.Name + " names the unknown body type " + character.BodyType);
            }

            characters.Add(character);
        }

        var skins = new List<SkeletonSkin>();
        if (root.TryGetProperty("skins", out JsonElement skinTable))
        {
            foreach (JsonElement k in skinTable.EnumerateArray())
            {
                var skin = new SkeletonSkin(
                    k.GetProperty("name").GetString()!,
                    k.GetProperty("avatar").GetString()!,
                    k.GetProperty("parentPath").GetString()!,
                    [.. k.GetProperty("skinData").EnumerateArray().Select(e => new SkinReplaceData(
                        Enum.Parse<RagdollPartType>(e.GetProperty("ragdollPartType").GetString()!),
                        e.GetProperty("voxPath").GetString()!))]);
                if (!bodies.ContainsKey(skin.BodyType))
                {
                    throw new FormatException("skin " + skin.Name + " names the unknown body type " + skin.BodyType);
                }

                skins.Add(skin);
            }
        }

        return new CharacterSkeleton(root.GetProperty("objectScale").GetSingle(), bodies, characters, skins);
    }

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
}
