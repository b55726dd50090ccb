namespace Game.Ads;

/// <summary>Game time since the app started, in seconds, after which an ad-locked world item unlocks by itself.</summary>
public enum TimeToUnlock
{
    /// <summary>Four minutes.</summary>
    Time4p = 240,

    /// <summary>Five minutes.</summary>
    Time5p = 300,

    /// <summary>Six minutes.</summary>
    Time6p = 360,

    /// <summary>Eight minutes.</summary>
    Time8p = 480,

    /// <summary>Ten minutes.</summary>
    Time10p = 600,

    /// <summary>Twelve minutes.</summary>
    Time12p = 720,

    /// <summary>Fourteen minutes.</summary>
    Time14p = 840,

    /// <summary>Sixteen minutes.</summary>
    Time16p = 960,
}
