namespace Game.Ads;

/// <summary>Which ad back end the ad manager selects when it is configured.</summary>
public enum AdNetwork
{
    /// <summary>The AppLovin MAX back end.</summary>
    MAX = 0,

    /// <summary>The Google AdMob back end.</summary>
    GOOGLE_ADMOB = 1,

    /// <summary>A network the game has no back end for; selecting it leaves the back end as it was.</summary>
    IRONSOURCE = 2,
}
