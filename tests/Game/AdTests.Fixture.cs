/*
 * Gives the ad tests two networks to plug into a running engine, and short ways to play up to the
 * moment an ad matters. ScriptedAdNetwork answers from its public fields and notes the commands it
 * gets as text, while the test raises events itself through Sink. The AdRig extensions put that
 * network or the seeded house network in place, which a test does before it loads the scene that
 * makes the requests, and then drive the fight or the pointer.
 */
using BrawlLine.Engine.Ads;
using BrawlLine.Game;

namespace BrawlLine.Tests.Game;

/// <summary>A network the test drives by hand: what is ready, what it raises and when, what it was asked.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork, IVideoAdService
{
    public IAdEventSink? Sink;
    public bool InterstitialReady, RewardedReady, VideoReady;
    public bool Throws;
    public bool Covers;
    /// <summary>
    /// Holds the commands in the order they came, in the wording built below, which tests compare
    /// exactly. Readiness checks leave no entry.
    /// </summary>
    public readonly List<string> Calls = new();

    public string Name => Throws ? throw new InvalidOperationException("broken") : "scripted";
    public void Attach(IAdEventSink sink) => Sink = sink;

    private void Call(string what)
    {
        // The entry is written before the throw, so a failing call is still counted, and a failing
        // show leaves its ready flag set.
        Calls.Add(what);
        if (Throws) throw new InvalidOperationException("broken network");
    }

    public void Initialize(string appId, AdProperties properties) => Call("init " + appId + (properties.IsTesting ? " test" : ""));
    public void ShowBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName) => Call($"banner {position} {instanceName}");
    public void RemoveBanner(string instanceName) => Call("remove banner " + instanceName);
    public void ShowNativeBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName) => Call($"native {size.Width}x{size.Height} {position} {instanceName}");
    public void RemoveNativeBanner(string instanceName) => Call("remove native " + instanceName);
    public void LoadInterstitial(string unitId) => Call("load interstitial " + unitId);
    public bool IsInterstitialReady() { if (Throws) throw new InvalidOperationException(); return InterstitialReady; }
    /// <summary>
    /// Showing uses the ad up, so a test sets the flag again for a second one. With Covers on,
    /// Showing then stays true, as no method here clears it.
    /// </summary>
    public void ShowInterstitial() { Call("show interstitial"); InterstitialReady = false; if (Covers) Showing = true; }
    public void LoadRewardedVideo(string unitId) => Call("load rewarded " + unitId);
    public bool IsRewardedVideoReady() { if (Throws) throw new InvalidOperationException(); return RewardedReady; }
    public void ShowRewardedVideo() { Call("show rewarded"); RewardedReady = false; if (Covers) Showing = true; }
    public bool IsReady() { if (Throws) throw new InvalidOperationException(); return VideoReady; }
    public void Show() { Call("show video"); VideoReady = false; }

    public bool Showing;
    public bool FullScreenShowing => Throws ? throw new InvalidOperationException() : Showing;
    public void Placements(List<AdPlacement> into) { if (Throws) throw new InvalidOperationException(); }
    public bool Update(float realSeconds, in AdInput input) => Throws ? throw new InvalidOperationException() : false;

    public int Count(string call) => Calls.Count(c => c == call);
}

internal static class AdRig
{
    public static ScriptedAdNetwork Scripted(this GameRig rig)
    {
        var net = new ScriptedAdNetwork();
        // One object fills both roles, so calls through the two interfaces land in one list in
        // their true order.
        rig.Engine.Ads.Use(net, net);
        return net;
    }

    public static HouseAdNetwork House(this GameRig rig, ulong seed = 7, float fill = 1f)
    {
        var house = new HouseAdNetwork(seed, HouseCreatives.All) { FillRate = fill };
        rig.Engine.Ads.Use(house, house);
        return house;
    }

    /// <summary>Runs frames until the fighter is down and the second-chance offer is open.</summary>
    public static void FallInTheFight(this GameRig rig)
    {
        rig.StartFight();
        // Long enough for the answers to the scene's requests (under a second).
        rig.Frames(90);
        gameOn.life = 0f;
        // Zero life only starts the fall. The match opens the offer itself some frames later, so
        // the wait is for its state and not for a fixed count.
        rig.FramesUntil(() => gameOn.re_chance && gameOn.gameScreen == 4, max: 600);
        rig.Frames(2);
    }

    /// <summary>A press of the pointer at a point, one frame long.</summary>
    public static void Tap(this GameRig rig, System.Numerics.Vector2 at)
    {
        rig.Engine.Input.SetPointerPosition(at);
        rig.Engine.Input.PointerDown();
        // A frame runs after the press and another after the release, so the engine meets the two
        // in separate frames.
        rig.Frame();
        rig.Engine.Input.PointerUp();
        rig.Frame();
    }
}
