using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// What the race and the skate track add for their times: the run clock on the HUD with the delta to the
/// ghost under it, the win panel's time against the best and RACE THE GHOST after a new best, the ghost's
/// see-through rider, and the three checkpoints at a quarter, half and three quarters of the way.
/// </summary>
internal static class TrackClock
{
    /// <summary>Under the level bar, at the top left, clear of the coins, the progress strip and the pause button.</summary>
    public static readonly Vector2 ClockAt = new(60, 100), DeltaAt = new(330, 106);
    /// <summary>Where the clock's seconds end and its hundredths begin, from its left edge.</summary>
    public const float ClockSplit = 170f;

    public static RunClock Build(SceneBuilder b, MatchParts parts, string track, GameObject rider, Vector3 along, float start, float finish)
    {
        GameObject play = parts.Play, won = parts.Panels[1];
        gameOn match = parts.Manager.GetComponent<gameOn>()!;
        // The clock's two texts share one plate, laid first so that it lies under both.
        GameObject plate = b.Object("run_clock_plate", play);
        b.Add<UiImage>(plate, i => { i.Anchor = Anchor.TopLeft; i.Offset = ClockAt; i.Size = new Vector2(ClockSplit + 90, 66); i.Color = HudLook.Plate; i.Roundness = 0.5f; });
        UiText clock = UiKit.Text(b, "run_clock", play, RunTimes.SecondsOf(0), Anchor.TopLeft, ClockAt, 56f, Color.White, TextAlign.Right, new Vector2(ClockSplit, 66));
        UiText hundredths = UiKit.Text(b, "run_clock_hundredths", play, RunTimes.HundredthsOf(0), Anchor.TopLeft, ClockAt + new Vector2(ClockSplit, 0), 56f, Color.White, TextAlign.Left, new Vector2(90, 66));
        b.Add<SharedPlate>(clock.GameObject);
        b.Add<SharedPlate>(hundredths.GameObject);
        UiText delta = UiKit.Text(b, "ghost_delta", play, "", Anchor.TopLeft, DeltaAt, 44f, UiColors.Ahead, TextAlign.Left, new Vector2(240, 54));
        // One line under the coins' report, clear of the name and the level below it: the news on the left, the times on the right.
        UiText news = UiKit.Text(b, "won_best", won, "", Anchor.Center, new Vector2(-330, -205), 38f, UiColors.Ahead, TextAlign.Right, new Vector2(640, 50));
        UiText times = UiKit.Text(b, "won_times", won, "", Anchor.Center, new Vector2(330, -205), 34f, UiKit.Pale, TextAlign.Left, new Vector2(640, 50));
        // Beside the daily task's stars, opposite WATCH REPLAY: the same track and level again, against the new ghost.
        UiButton again = UiKit.Button(b, "won_race_ghost", won, "RACE THE GHOST", Anchor.Center, new Vector2(-475, 145), new Vector2(390, 76), UiKit.Accent)
            .Bind(match, nameof(gameOn.collect_coins)).Bind(match, nameof(gameOn.reload));
        again.FontSize = 32f;

        GameObject copy = GhostParts.BuildCopy(b, rider);
        // The ghost's place on the progress strip, pale like the ghost.
        GameObject markObj = b.Object("progress_ghost", play, active: false);
        markObj.Phantom = true;
        TrackProgress? strip = play.GetComponent<TrackProgress>();
        UiImage mark = b.Add<UiImage>(markObj, i => { i.Anchor = Anchor.Top; i.Offset = strip?.origin ?? Vector2.Zero; i.Size = new Vector2(24, 24); i.Color = new Color(200, 230, 255, 200); i.Roundness = 1f; });
        // Its own object, after the rider's: the clock reads the rider where its frame step left it.
        GameObject keeper = b.Object("run_clock");
        GhostRecorder rec = b.Add<GhostRecorder>(keeper, r => { r.rider = rider; r.track = track; });
        GhostRider ghost = b.Add<GhostRider>(keeper, g =>
        {
            g.ghost = copy; g.rider = rider; g.track = track; g.delta = delta;
            g.mark = mark; g.strip = strip;
        });
        float run = finish - start;
        return b.Add<RunClock>(keeper, c =>
        {
            c.rider = rider; c.along = along; c.track = track; c.finish = finish;
            c.checkpoints = new[] { start + run * 0.25f, start + run * 0.5f, start + run * 0.75f };
            c.txt = clock; c.hundredths = hundredths; c.news = news; c.times = times; c.again = again.GameObject;
            c.recorder = rec; c.ghost = ghost;
        });
    }

    /// <summary>Home: each track's best in this level, small, along the bottom of its button.</summary>
    public static void BestOnButtons(SceneBuilder b, GameObject canvas, GameObject system)
    {
        foreach ((string name, string track, float x) in new[] { ("race_best", BrawlGame.Race, 116f), ("skate_best", BrawlGame.Skate, 386f) })
        {
            UiText t = UiKit.Text(b, name, canvas, "", Anchor.Left, new Vector2(x, 244), 22f, new Color(255, 255, 255, 210), box: new Vector2(250, 28));
            b.Add<BestTimes>(system, c => { c.txt = t; c.tracks = new[] { track }; });
        }
    }

    /// <summary>The level screen: both tracks' bests in this level, under the hint.</summary>
    public static void BestLine(SceneBuilder b, GameObject canvas, GameObject system)
    {
        UiText t = UiKit.Text(b, "track_bests", canvas, "", Anchor.Center, new Vector2(0, 275), 30f, UiKit.Pale, box: new Vector2(1600, 42));
        b.Add<BestTimes>(system, c => { c.txt = t; c.tracks = new[] { BrawlGame.Race, BrawlGame.Skate }; });
    }
}
