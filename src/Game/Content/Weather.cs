using Game.UI;

namespace Game.Content;

/// <summary>
/// The weather list, in the shape of a catalogue category: each entry's template is its weather effect
/// ("Weather/Rain"); the clear entry has none, so choosing it removes the current effect.
/// </summary>
public static class Weather
{
    /// <summary>The asset name of the weather list.</summary>
    public const string ConfigName = "Weather";

    /// <summary>Resource path prefix of the weather effect templates.</summary>
    public const string TemplatePrefix = "Weather/";

    /// <summary>The weather list of this engine run.</summary>
    public static UIItemDataConfig Config => Catalogue.WeatherList;

    /// <summary>Builds the weather list; <see cref="Config"/> keeps the checked copy of the run.</summary>
    internal static UIItemDataConfig Build() => new()
    {
        name = ConfigName,
        buttonIcon = UiContent.LoadIcon("Icons/UI/Weather.png"),
        subCategoryItems =
        [
            new SubCategoryItemConfig
            {
                subCategorySO = new UIItemSubCategorySO { name = ConfigName },
                datas =
                [
                    Catalogue.Entry("Sunny", "Icons/Weather/Sunny.png", null, false),
                    Catalogue.Entry("Rain", "Icons/Weather/Rain.png", TemplatePrefix + "Rain", false),
                    Catalogue.Entry("Snow", "Icons/Weather/Snow.png", TemplatePrefix + "Snow", false),
                    Catalogue.Entry("Storm", "Icons/Weather/Storm.png", TemplatePrefix + "Storm", false),
                ],
            },
        ],
    };
}
