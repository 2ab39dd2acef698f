using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>
/// The names of the scene objects that a player made of code finds the game by: the panels and their buttons, the
/// texts it reads, the tutorial's arrow. The content names its objects from here and the players look them up from
/// here, so renaming one is one change and the players follow it. Names of stations are data (analytics events carry
/// them) and stay with the ship plans.
/// </summary>
/// <remarks>
/// A run may be started with another set (<see cref="GameOptions.Names"/>); <see cref="Current"/> is the running
/// world's.
/// </remarks>
public sealed record SceneNames
{
    /// <summary>The names the built-in content uses.</summary>
    public static SceneNames Default { get; } = new();

    private static readonly RunSlot<SceneNames?> Live = new(null);

    /// <summary>The names of the current run's content; the built-in ones outside a run (a test's table of cases).</summary>
    public static SceneNames Current
    {
        get => World.HasCurrent ? Live.Value ?? Default : Default;
        set => Live.Value = value;
    }

    /// <summary>The names of a given run's content.</summary>
    public static SceneNames In(World world) => Live.In(world) ?? Default;

    /// <summary>The player character's tag (tags are the game's own, not the content's: they do not change).</summary>
    public const string PlayerTag = "Player";

    // The upgrade panel and the button that opens it.
    public string UpgradePanel { get; init; } = "Upgrade Panel";
    public string UpgradePanelOpenButton { get; init; } = "Upgrades Button";
    public string UpgradePanelCloseButton { get; init; } = "Upgrade Panel Close Button";

    // Its rows, each with a money button, a video button and a level text named after the row ("Player Speed Level").
    public string PlayerSpeedRow { get; init; } = "Player Speed";
    public string PlayerSpeedButton { get; init; } = "Player Speed Button";
    public string PlayerSpeedVideoButton { get; init; } = "Player Speed Video Button";
    public string PlayerCapacityRow { get; init; } = "Player Capacity";
    public string PlayerCapacityButton { get; init; } = "Player Capacity Button";
    public string PlayerCapacityVideoButton { get; init; } = "Player Capacity Video Button";
    public string HireCrewRow { get; init; } = "Hire Crew";
    public string HireCrewButton { get; init; } = "Hire Crew Button";
    public string HireCrewVideoButton { get; init; } = "Hire Crew Video Button";
    public string CrewSpeedRow { get; init; } = "Crew Speed";
    public string CrewSpeedButton { get; init; } = "Crew Speed Button";
    public string CrewSpeedVideoButton { get; init; } = "Crew Speed Video Button";
    public string CrewCapacityRow { get; init; } = "Crew Capacity";
    public string CrewCapacityButton { get; init; } = "Crew Capacity Button";
    public string CrewCapacityVideoButton { get; init; } = "Crew Capacity Video Button";

    /// <summary>What a row's level text is called after the row's name.</summary>
    public string LevelSuffix { get; init; } = " Level";

    /// <summary>The level text of a row of the upgrade panel.</summary>
    public string LevelOf(string row) => row + LevelSuffix;

    // A rod's upgrade panel, over the player's head while standing on the rod's spot.
    public string RodUpgradeMoneyButton { get; init; } = "Rod Upgrade Money Button";
    public string RodUpgradeVideoButton { get; init; } = "Rod Upgrade Video Button";

    // An unlock pad's tag: its price, and the picture of the species on a fish pad's.
    public string PadPrice { get; init; } = "Price";
    public string PadFishIcon { get; init; } = "Fish Icon";

    // The tutorial's arrow over the deck, and its shapes (out only once it has found what it points at).
    public string TutorialArrow { get; init; } = "Tutorial Arrow";
    public string TutorialArrowModel { get; init; } = "Tutorial Arrow Model";

    // The panels that take the screen, and their buttons.
    public string DiscoveryOkButton { get; init; } = "Discovery OK Button";
    public string DiscoveryCloseButton { get; init; } = "Discovery Close Button";
    public string GuideCloseButton { get; init; } = "Fish Guide Close Button";
    public string SettingsCloseButton { get; init; } = "Settings Close Button";
    public string RewardOfferPanel { get; init; } = "Reward Offer Panel";
    public string RewardOfferText { get; init; } = "Reward Offer Text";
    public string RewardOfferVideoButton { get; init; } = "Reward Offer Video Button";
    public string RewardOfferCloseButton { get; init; } = "Reward Offer Close Button";

    // The finale, when everything on the last ship is bought: the panel with the player's numbers and its close button.
    public string FinalePanel { get; init; } = "Finale Panel";
    public string FinaleCloseButton { get; init; } = "Finale Close Button";
}
