namespace Game.Frame;

/// <summary>Resource paths of templates that code loads by name.</summary>
public static class ResourcesPath
{
    /// <summary>The rocket template that the speaker character loads and pools.</summary>
    public const string ROCKET_SPEAKER_ITEM = "Items/Rocket/RocketSpeaker";
}
