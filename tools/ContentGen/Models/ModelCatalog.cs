/*
 * Lists the models in one fixed table, built once when the type is initialised. The helpers at the
 * end derive the path from the kind of entry and the name; RocketSpeaker calls the constructor
 * directly because its folder differs from its name. Each row holds its builder as a delegate, so
 * nothing is painted until ModelGenerator.Generate walks All and calls Build. Get scans the same
 * list in order, returns the first match and throws when no entry has that name.
 */
namespace ContentGen.Models;

/// <summary>Every item, prop and map backdrop model, with where it is written and at what scale the game shows it.</summary>
public static class ModelCatalog
{
    /// <summary>All models in catalogue order.</summary>
    public static IReadOnlyList<ModelEntry> All { get; } =
    [
        Item("GasCan", "Gas Can", "Explosives", ExplosiveModels.GasCan),
        Item("Molotov", "Molotov", "Explosives", ExplosiveModels.Molotov),
        Item("Bomb", "Bomb", "Explosives", ExplosiveModels.Bomb),
        Item("TimeBomb", "Time Bomb", "Explosives", ExplosiveModels.TimeBomb),
        Item("Grenade", "Grenade", "Explosives", ExplosiveModels.Grenade),
        Item("Pistol", "Pistol", "Weapons", WeaponModels.Pistol),
        Item("Rifle", "Rifle", "Weapons", WeaponModels.Rifle),
        Item("LightBallGun", "Light Ball Gun", "Weapons", WeaponModels.LightBallGun),
        Item("FireSword", "Fire Sword", "Weapons", WeaponModels.FireSword),
        Item("HeartSword", "Heart Sword", "Weapons", WeaponModels.HeartSword),
        Item("WukongStaff", "Wukong Staff", "Weapons", WeaponModels.WukongStaff),
        Item("Magnet", "Magnet", "Special", WeaponModels.Magnet),
        Item("Ebomb", "Charging Bomb", "Special", GadgetModels.Ebomb),
        Item("ExplosiveBunny", "Hopping Bomb", "Special", GadgetModels.ExplosiveBunny),
        Item("ExplosiveBunnyHat", "Spawning Hat", "Special", GadgetModels.ExplosiveBunnyHat),
        Item("LazerCutBomb", "Cutting Bomb", "Special", GadgetModels.LazerCutBomb),
        Item("LightningGun", "Lightning Gun", "Special", GadgetModels.LightningGun),
        Item("Thunderbolt", "Thunderbolt", "Special", GadgetModels.Thunderbolt),
        Item("Bullet", "Bullet", "Projectiles", ExplosiveModels.Bullet),
        Item("LightBall", "Light Ball", "Projectiles", ExplosiveModels.LightBall),
        new("RocketSpeaker", "Speaker Rocket", "Projectiles", "Items/Rocket/RocketSpeaker.vox", 0.075, ExplosiveModels.RocketSpeaker),
        Prop("Car", "Car", "Vehicles", 0.1, PropModels.Car),
        Prop("Tank", "Tank", "Vehicles", 0.1, PropModels.Tank),
        Prop("Crate", "Crate", "Props", 0.075, PropModels.Crate),
        Prop("Barrel", "Barrel", "Props", 0.075, PropModels.Barrel),
        Prop("ExplosiveBarrel", "Explosive Barrel", "Props", 0.075, PropModels.ExplosiveBarrel),
        Prop("BrickWall", "Brick Wall", "Props", 0.1, PropModels.BrickWall),
        Prop("Tire", "Tire", "Props", 0.075, PropModels.Tire),
        Prop("TrafficCone", "Traffic Cone", "Props", 0.075, PropModels.TrafficCone),
        Prop("Tree", "Tree", "Props", 0.15, PropModels.Tree),
        Prop("Rock", "Rock", "Props", 0.1, PropModels.Rock),
        Prop("StreetLamp", "Street Lamp", "Props", 0.12, PropModels.StreetLamp),
        Prop("Cactus", "Cactus", "Props", 0.12, PropModels.Cactus),
        Prop("Snowman", "Snowman", "Props", 0.1, PropModels.Snowman),
        Map("City", "City", MapModels.City),
        Map("Desert", "Desert", MapModels.Desert),
        Map("Snow", "Snowfield", MapModels.Snow),
        Map("Forest", "Forest", MapModels.Forest),
    ];

    /// <summary>An entry by name.</summary>
    public static ModelEntry Get(string name) => All.First(e => e.Name == name);

    /// <summary>
    /// Gives each item a folder of its own, so "Bomb" goes to Items/Bomb/Bomb.vox, and one common
    /// scale. An item that needs another folder or scale has to use the ModelEntry constructor.
    /// </summary>
    private static ModelEntry Item(string name, string display, string category, Func<Voxels.SceneCanvas> build) =>
        new(name, display, category, "Items/" + name + "/" + name + ".vox", 0.075, build);

    /// <summary>
    /// Props share a single folder, so the name alone keeps their paths apart: a second "Crate"
    /// would get Props/Crate.vox again. Scale is set per prop, from 0.075 for the crate to 0.15 for
    /// the tree.
    /// </summary>
    private static ModelEntry Prop(string name, string display, string category, double scale, Func<Voxels.SceneCanvas> build) =>
        new(name, display, category, "Props/" + name + ".vox", scale, build);

    /// <summary>
    /// Fixes the category to "Maps", which ModelEntry.InCatalogue tests to keep backdrops out of
    /// the player's choice. "Snow" becomes Maps/Snow/Snow_Backdrop.vox; the display name plays no
    /// part in the path.
    /// </summary>
    private static ModelEntry Map(string name, string display, Func<Voxels.SceneCanvas> build) =>
        new(name, display, "Maps", "Maps/" + name + "/" + name + "_Backdrop.vox", 1.0, build);
}
