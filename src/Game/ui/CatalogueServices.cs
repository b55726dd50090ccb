using Engine.Core;

namespace Game.UI;

/// <summary>
/// Where the catalogue's rewarded-ad requests and button reports go. Until the game's ad manager and analytics
/// calls are in, a request is refused at once (the player sees the refusal toast) and reports go nowhere;
/// tests put their own answers in.
/// </summary>
internal static class CatalogueServices
{
    private static readonly RunLocal<Hooks> Current = new(static () => new Hooks());

    /// <summary>Answers reward requests in place of the ad manager; null refuses them at once.</summary>
    public static Action<Action<bool>>? RewardBackEnd
    {
        get => Current.Value.Reward;
        set => Current.Value.Reward = value;
    }

    /// <summary>Receives the button reports (screen, button) in place of the analytics calls; null drops them.</summary>
    public static Action<string, string>? ButtonReports
    {
        get => Current.Value.Buttons;
        set => Current.Value.Buttons = value;
    }

    /// <summary>Asks for a rewarded ad; <paramref name="done"/> is told whether the reward was granted.</summary>
    public static void ShowReward(Action<bool> done)
    {
        Action<Action<bool>>? backEnd = RewardBackEnd;
        if (backEnd is null)
        {
            done(false);
            return;
        }

        backEnd(done);
    }

    /// <summary>Reports a tap on a button of a screen.</summary>
    public static void LogButtonClick(string screen, string button) => ButtonReports?.Invoke(screen, button);

    private sealed class Hooks
    {
        public Action<Action<bool>>? Reward;
        public Action<string, string>? Buttons;
    }
}
