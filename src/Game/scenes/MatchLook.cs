using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>What sets one match scene's panels apart from another's: titles, the start panel's words, the
/// fight's own bars and buttons, and whose countdown the second-chance panel shows.</summary>
internal sealed class MatchLook
{
    public static MatchLook Fight => new();

    public string LostTitle { get; init; } = "KNOCKED OUT";
    public string WonTitle { get; init; } = "VICTORY";
    public string StartTitle { get; init; } = "GET READY";
    public string StartHint { get; init; } =
        "{left}/{right} move · {up} jump · {punch} " + MoveNames.Punch.Lower + " · {kick} " + MoveNames.Kick.Lower
        + " · {block} " + MoveNames.Block.Lower + " · {back} pause · F1 controls";
    public string StartLabel { get; init; } = "FIGHT!";
    /// <summary>The loss panel's caption over the player's name: what the player is in this mode.</summary>
    public string PlayerCaption { get; init; } = "FIGHTER";
    /// <summary>The life bar, the power meter and the fight buttons.</summary>
    public bool FightHud { get; init; } = true;
    /// <summary>The second-chance panel counts down the match's own countdown.</summary>
    public bool MatchCountdown { get; init; } = true;
    /// <summary>The line under a track's play area saying how to ride; controls in braces as in the start hint.</summary>
    public string RideHint { get; init; } = "";

    /// <summary>Filled in by the panel builder.</summary>
    public MatchParts? Built { get; set; }
}

/// <summary>The panel parts a match scene dresses further.</summary>
internal sealed record MatchParts(GameObject[] Panels, GameObject Manager, GameObject Play, UiText WonTitle, UiText LostTitle, UiText Countdown);
