using ContentGen.Output;

namespace ContentGen.Characters;

/// <summary>Writes every character folder, the skins and the skeleton table.</summary>
public static class CharacterGenerator
{
    /// <summary>World units per voxel of every limb model.</summary>
    public const double ObjectScale = 0.075;

    /// <summary>The folder of the character models, relative to the assets folder.</summary>
    public const string Root = "Character";

    /// <summary>The path of a limb model of a character folder, exactly as the character tool builds it.</summary>
    public static string LimbPath(string folder, string limb) => Root + "/" + folder + "/" + folder + BodyType.Suffixes[limb];

    /// <summary>The folder of a skin's models (ends with a slash: the skin's parent path).</summary>
    public static string SkinParentPath(string skin) => Root + "/Skins/" + skin + "/";

    /// <summary>A skin's file name for one part type (the skin's vox path under its parent path).</summary>
    public static string SkinFileName(string skin, string partType) => skin + "_" + partType + ".vox";

    /// <summary>Paints and adds everything.</summary>
    public static void Generate(AssetSet assets)
    {
        foreach (CharacterDesign design in CharacterCatalog.Characters)
        {
            CharacterModel model = design.Build();
            foreach (LimbCanvas limb in model.All)
            {
                Models.ModelGenerator.Check(design.Name + " " + limb.Layout.Name, limb.Grid);
                assets.Add(LimbPath(design.Name, limb.Layout.Name), limb.Grid.ToVoxBytes());
            }
        }

        foreach (CharacterDesign skin in CharacterCatalog.Skins)
        {
            CharacterModel model = skin.Build();
            foreach ((string partType, LimbCanvas limb) in SkinParts(model))
            {
                assets.Add(SkinParentPath(skin.Name) + SkinFileName(skin.Name, partType), limb.Grid.ToVoxBytes());
            }
        }

        assets.Add(Root + "/skeleton.json", SkeletonTable.Write(CharacterCatalog.Characters, CharacterCatalog.Skins));
    }

    /// <summary>
    /// The limb model a skin gives each part type. Both limbs of a pair receive the same file, so the left
    /// one stands for the pair (skins are painted left-right symmetric).
    /// </summary>
    public static IEnumerable<(string PartType, LimbCanvas Limb)> SkinParts(CharacterModel model)
    {
        foreach (LimbLayout layout in model.Body.Limbs.Where(l => !l.IsRight))
        {
            yield return (layout.PartType, model[layout.Name]);
        }
    }
}
