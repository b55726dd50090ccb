using Engine.Core;
using Game.UI;

namespace Game.Content;

/// <summary>
/// The item catalogue: its categories in panel order, the characters first. Items name the resource path of
/// their template; a template that is not registered yet leaves its item with nothing to spawn (reported once
/// when it is asked for). The catalogue, the map list and the weather list are built together once per engine
/// run and checked as they are built.
/// </summary>
public static class Catalogue
{
    /// <summary>The characters' category (index 0).</summary>
    public const string CharactersName = "Characters";

    /// <summary>The firearms' category.</summary>
    public const string GunsName = "Guns";

    /// <summary>The stabbing and swinging weapons' category.</summary>
    public const string MeleeName = "Melee";

    /// <summary>The bombs' category.</summary>
    public const string ExplosivesName = "Explosives";

    /// <summary>The special items' category.</summary>
    public const string SpecialName = "Special";

    /// <summary>The vehicles' category.</summary>
    public const string VehiclesName = "Vehicles";

    /// <summary>The props' category.</summary>
    public const string PropsName = "Props";

    /// <summary>Resource path prefix of the character templates ("Characters/Worker").</summary>
    public const string CharacterTemplatePrefix = "Characters/";

    /// <summary>Resource path prefix of the skin pickup templates ("Skins/Doctor").</summary>
    public const string SkinTemplatePrefix = "Skins/";

    /// <summary>Resource path prefix of the weapon, bomb and special item templates ("Items/Pistol").</summary>
    public const string ItemTemplatePrefix = "Items/";

    /// <summary>Resource path prefix of the prop and vehicle templates ("Props/Crate").</summary>
    public const string PropTemplatePrefix = "Props/";

    // Built and checked once per engine run, on first use.
    private static readonly RunLocal<Content> Built = new(static () => new Content());

    /// <summary>The categories in catalogue order; a category's index is its position here.</summary>
    public static IReadOnlyList<UIItemDataConfig> Categories
    {
        get
        {
            return Built.Value.Categories;
        }
    }

    /// <summary>The characters' category (the living category of the spawn limits), at index 0.</summary>
    public static UIItemDataConfig Characters => Categories[0];

    /// <summary>The firearms' category (the spawn's gun tutorial).</summary>
    public static UIItemDataConfig Guns => Find(GunsName);

    /// <summary>The stabbing weapons' category (the spawn's sword tutorial).</summary>
    public static UIItemDataConfig Melee => Find(MeleeName);

    /// <summary>The warnings of the check that ran when the content was built (empty when all is well).</summary>
    public static IReadOnlyList<string> Problems
    {
        get
        {
            return Built.Value.Problems;
        }
    }

    /// <summary>The map list of this engine run.</summary>
    internal static MapDataConfig MapList
    {
        get
        {
            return Built.Value.MapList;
        }
    }

    /// <summary>The weather list of this engine run.</summary>
    internal static UIItemDataConfig WeatherList
    {
        get
        {
            return Built.Value.WeatherList;
        }
    }

    /// <summary>The catalogue, the maps and the weather list of one engine run, and the warnings of their check.</summary>
    private sealed class Content
    {
        public Content()
        {
            Categories = BuildCategories();
            MapList = Maps.Build();
            WeatherList = Weather.Build();
            Problems = CatalogueCheck.Run(Categories, Categories[0], MapList, WeatherList);
        }

        public UIItemDataConfig[] Categories { get; }

        public MapDataConfig MapList { get; }

        public UIItemDataConfig WeatherList { get; }

        public IReadOnlyList<string> Problems { get; }
    }

    private static UIItemDataConfig Find(string name) => Categories.First(c => c.name == name);

    private static UIItemDataConfig[] BuildCategories() =>
    [
        Category(CharactersName, "Icons/Categories/Characters.png", 10,
            Row("Humans",
                Character("Worker"),
                Character("Soldier"),
                Character("Clown"),
                Character("King", locked: true),
                Character("Ninja", locked: true)),
            Row("Heavy",
                Character("Robot", locked: true),
                Character("Knight")),
            Row("Hoppers",
                Character("Frogman")),
            Row("Fighters",
                Character("SpeakerMan", display: "Speaker Man"),
                Character("Wizard")),
            Row(UIItemSubCategorySO.HighlightedName,
                Character("Zombie"))),
        Category(GunsName, "Icons/Categories/Weapons.png", 8,
            Row("Guns",
                Item("Pistol", "Pistol"),
                Item("Rifle", "Rifle"),
                Item("Light Ball Gun", "LightBallGun", locked: true))),
        Category(MeleeName, "Icons/Items/FireSword.png", 8,
            Row("Swords",
                Item("Fire Sword", "FireSword"),
                Item("Heart Sword", "HeartSword", locked: true)),
            Row("Staffs",
                Item("Wukong Staff", "WukongStaff"))),
        Category(ExplosivesName, "Icons/Categories/Explosives.png", 15,
            Row("Bombs",
                Item("Bomb", "Bomb"),
                Item("Time Bomb", "TimeBomb"),
                Item("Grenade", "Grenade")),
            Row("Fire",
                Item("Gas Can", "GasCan"),
                Item("Molotov", "Molotov"))),
        Category(SpecialName, "Icons/Categories/Gadgets.png", 10,
            Row("Gadgets",
                Item("Magnet", "Magnet"),
                Item("Lightning Gun", "LightningGun", locked: true),
                Item("Thunderbolt", "Thunderbolt", locked: true)),
            Row("Special Bombs",
                Item("Charging Bomb", "Ebomb"),
                Item("Hopping Bomb", "ExplosiveBunny"),
                Item("Spawning Hat", "ExplosiveBunnyHat"),
                Item("Cutting Bomb", "LazerCutBomb", locked: true)),
            Row("Skins",
                Skin("Firefighter"),
                Skin("Doctor"))),
        Category(VehiclesName, "Icons/Categories/Vehicles.png", 4,
            Row("Vehicles",
                Prop("Car", "Car"),
                Prop("Tank", "Tank", locked: true))),
        Category(PropsName, "Icons/Categories/Props.png", 20,
            Row("Street",
                Prop("Crate", "Crate"),
                Prop("Barrel", "Barrel"),
                Prop("Explosive Barrel", "ExplosiveBarrel"),
                Prop("Tire", "Tire"),
                Prop("Traffic Cone", "TrafficCone"),
                Prop("Brick Wall", "BrickWall"),
                Prop("Street Lamp", "StreetLamp")),
            Row("Nature",
                Prop("Tree", "Tree"),
                Prop("Rock", "Rock"),
                Prop("Cactus", "Cactus"),
                Prop("Snowman", "Snowman"))),
    ];

    private static UIItemDataConfig Category(string name, string icon, int limit, params SubCategoryItemConfig[] rows) =>
        new() { name = name, buttonIcon = UiContent.LoadIcon(icon), limit = limit, subCategoryItems = rows };

    private static SubCategoryItemConfig Row(string header, params ItemData[] items) =>
        new() { subCategorySO = new UIItemSubCategorySO { name = header }, datas = items };

    private static ItemData Character(string folder, bool locked = false, string? display = null) =>
        Entry(display ?? folder, "Icons/Characters/" + folder + ".png", CharacterTemplatePrefix + folder, locked);

    private static ItemData Skin(string name) =>
        Entry(name, "Icons/Skins/" + name + ".png", SkinTemplatePrefix + name, false);

    private static ItemData Item(string name, string model, bool locked = false) =>
        Entry(name, "Icons/Items/" + model + ".png", ItemTemplatePrefix + model, locked);

    private static ItemData Prop(string name, string model, bool locked = false) =>
        Entry(name, "Icons/Items/" + model + ".png", PropTemplatePrefix + model, locked);

    /// <summary>An entry with its icon and the resource path of its template (none for a deliberate blank).</summary>
    internal static ItemData Entry(string name, string icon, string? template, bool locked) =>
        new() { name = name, icon = UiContent.LoadIcon(icon), prefabPath = template, isActive = locked };
}
