using System.Numerics;

namespace BrawlLine.Engine.Ads;

/// <summary>What a house creative shows, drawn in code: a picture, a title, a line and a call to action.</summary>
public enum AdMotif { Fist, Wheel, Board, Whirlwind, Blast, Task, Coin }

/// <summary>One of the game's own creatives.</summary>
public sealed record AdCreative(string Id, string Title, string Line, string Action, Color Background, Color Accent, AdMotif Motif);

/// <summary>The full-screen ad on screen now, as the window draws it.</summary>
public readonly record struct AdShowing(AdKind Kind, int Creative, float Elapsed, float Length, bool Closable, bool Finished)
{
    /// <summary>Whole seconds left of a video, rounded up (0 once it has played out).</summary>
    public int SecondsLeft => Length <= 0f ? 0 : (int)MathF.Ceiling(MathF.Max(0f, Length - Elapsed));
}

/// <summary>
/// The built-in network, "house": it fills requests with the game's own creatives, so it never needs a
/// connection. It behaves as a network does: a load is answered after a short latency, only a share of
/// loads is filled (<see cref="FillRate"/>), and failures come with their own events. An interstitial
/// shows a close control after <see cref="InterstitialCloseAfter"/> seconds; a rewarded video plays for
/// <see cref="RewardedLength"/> seconds with a countdown and rewards only when it has played to its end.
/// It also serves the engine's video ads. Latency and fill come from its own random source, so a seed
/// gives the same answers every run.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IVideoAdService
{
    public const string NetworkName = "house";

    public const float MinLatency = 0.2f, MaxLatency = 0.9f;
    public const float InterstitialCloseAfter = 3f;
    public const float RewardedLength = 6f, RewardedCloseAfter = 3f;
    public const float VideoLength = 8f, VideoCloseAfter = 4f;
    /// <summary>Banners change creative this often, and a banner that was not filled asks again.</summary>
    public const float BannerRefresh = 30f;
    /// <summary>A video ad that was not filled is asked for again after this long.</summary>
    public const float VideoRetry = 20f;

    public const string MsgNoFill = "no fill", MsgNetwork = "network error", MsgNotStarted = "not initialised",
        MsgNoUnit = "no ad unit id", MsgReward = "1 revive", MsgBusy = "another ad is on screen", MsgNotReady = "not ready";

    private enum State { Idle, Loading, Ready }

    private struct Slot
    {
        public State State;
        public float Wait;
        public int Creative;
    }

    private sealed class Banner
    {
        public AdKind Kind;
        public AdSize Size;
        public AdPosition Position;
        public int Margin;
        public string Name = "";
        public bool Shown;
        public float Wait;
        public int Creative;
    }

    private readonly GameRandom _random;
    private readonly IReadOnlyList<AdCreative> _creatives;
    private readonly List<Banner> _banners = new(4);
    private IAdEventSink? _sink;
    private Slot _inter, _reward, _video;
    private bool _showing;
    private AdKind _showKind;
    private int _showCreative;
    private float _elapsed;
    private bool _finished, _clicked;
    private bool _failNext;
    private float _fill = 0.85f;
    private int _next;

    public HouseAdNetwork(ulong seed, IReadOnlyList<AdCreative> creatives)
    {
        _random = new GameRandom(seed ^ 0x5eed_ad5_0000UL);
        _creatives = creatives.Count > 0 ? creatives : new[] { new AdCreative("house", "BRAWL LINE", "", "PLAY", new Color(30, 30, 40), Color.White, AdMotif.Fist) };
        _video.State = State.Idle;
    }

    public string Name => NetworkName;

    public IReadOnlyList<AdCreative> Creatives => _creatives;

    public bool Initialized { get; private set; }

    /// <summary>The game asked for test ads.</summary>
    public bool Testing { get; private set; }

    public string AppId { get; private set; } = "";

    /// <summary>The share of loads that are filled, 0 to 1.</summary>
    public float FillRate
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The next of the game's loads to be answered (a banner, an interstitial, a rewarded video) fails, as on a network error.</summary>
    public void FailNextLoad() => _failNext = true;

    public void Attach(IAdEventSink sink) => _sink = sink;

    public void Initialize(string appId, AdProperties properties)
    {
        Initialized = true;
        AppId = appId;
        Testing = properties.IsTesting;
    }

    // ---------------------------------------------------------------- banners

    public void ShowBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName) =>
        Place(AdKind.Banner, unitId, size, position, marginY, instanceName);

    public void ShowNativeBanner(string unitId, AdSize size, AdPosition position, int marginY, string instanceName) =>
        Place(AdKind.NativeBanner, unitId, size, position, marginY, instanceName);

    public void RemoveBanner(string instanceName) => Remove(AdKind.Banner, instanceName);

    public void RemoveNativeBanner(string instanceName) => Remove(AdKind.NativeBanner, instanceName);

    private void Place(AdKind kind, string unitId, AdSize size, AdPosition position, int marginY, string name)
    {
        if (!CanLoad(kind, unitId)) return;
        if (size.Width == 0 || size.Height == 0 || size.Width < -1)
        {
            _sink?.Raise(kind, AdEvents.FailedToLoad, "bad size");
            return;
        }
        Banner? b = Find(kind, name);
        if (b is null)
        {
            b = new Banner { Kind = kind, Name = name, Wait = Latency(), Creative = NextCreative() };
            _banners.Add(b);
        }
        // Asked again under the same name: the banner moves; one already on screen stays there.
        b.Size = size;
        b.Position = position;
        b.Margin = Math.Max(0, marginY);
    }

    private void Remove(AdKind kind, string name)
    {
        Banner? b = Find(kind, name);
        if (b is not null) _banners.Remove(b);
    }

    private Banner? Find(AdKind kind, string name)
    {
        for (int i = 0; i < _banners.Count; i++)
            if (_banners[i].Kind == kind && _banners[i].Name == name) return _banners[i];
        return null;
    }

    public void Placements(List<AdPlacement> into)
    {
        for (int i = 0; i < _banners.Count; i++)
        {
            Banner b = _banners[i];
            if (b.Shown) into.Add(new AdPlacement(b.Kind, b.Size, b.Position, b.Margin, b.Name, b.Creative));
        }
    }

    // ---------------------------------------------------------------- interstitials and rewarded videos

    public void LoadInterstitial(string unitId) => Load(ref _inter, AdKind.Interstitial, unitId);

    public bool IsInterstitialReady() => _inter.State == State.Ready;

    public void ShowInterstitial() => Show(ref _inter, AdKind.Interstitial);

    public void LoadRewardedVideo(string unitId) => Load(ref _reward, AdKind.RewardedVideo, unitId);

    public bool IsRewardedVideoReady() => _reward.State == State.Ready;

    public void ShowRewardedVideo() => Show(ref _reward, AdKind.RewardedVideo);

    // The engine's video ads: always on their way, with no ad-unit of the game's.
    bool IVideoAdService.IsReady() => _video.State == State.Ready;

    void IVideoAdService.Show() => Show(ref _video, AdKind.Video);

    private bool CanLoad(AdKind kind, string unitId)
    {
        if (!Initialized)
        {
            _sink?.Raise(kind, AdEvents.FailedToLoad, MsgNotStarted);
            return false;
        }
        if (string.IsNullOrWhiteSpace(unitId))
        {
            _sink?.Raise(kind, AdEvents.FailedToLoad, MsgNoUnit);
            return false;
        }
        return true;
    }

    private void Load(ref Slot slot, AdKind kind, string unitId)
    {
        if (!CanLoad(kind, unitId)) return;
        // One on its way or one waiting already: the request is answered by that one.
        if (slot.State != State.Idle) return;
        StartLoad(ref slot);
    }

    private void StartLoad(ref Slot slot)
    {
        slot.State = State.Loading;
        slot.Wait = Latency();
    }

    private void Show(ref Slot slot, AdKind kind)
    {
        if (_showing)
        {
            _sink?.Raise(kind, AdEvents.FailedToLoad, MsgBusy);
            return;
        }
        if (slot.State != State.Ready) return;
        slot.State = State.Idle;
        slot.Wait = 0f;
        _showing = true;
        _showKind = kind;
        _showCreative = slot.Creative;
        _elapsed = 0f;
        _finished = false;
        _clicked = false;
        _sink?.Raise(kind, AdEvents.Opened, _creatives[_showCreative].Id);
        if (kind is AdKind.RewardedVideo or AdKind.Video) _sink?.Raise(kind, AdEvents.Started, _creatives[_showCreative].Id);
    }

    // ---------------------------------------------------------------- the full-screen ad

    public bool FullScreenShowing => _showing;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdShowing? Showing => _showing ? new AdShowing(_showKind, _showCreative, _elapsed, LengthOf(_showKind), Closable, _finished) : null;

    private static float LengthOf(AdKind k) => k switch { AdKind.RewardedVideo => RewardedLength, AdKind.Video => VideoLength, _ => 0f };

    private static float CloseAfterOf(AdKind k) => k switch
    {
        AdKind.RewardedVideo => RewardedCloseAfter,
        AdKind.Video => VideoCloseAfter,
        _ => InterstitialCloseAfter,
    };

    private bool Closable => _showing && (_finished || _elapsed >= CloseAfterOf(_showKind));

    /// <summary>The close control's place on a screen of this size, in pixels.</summary>
    public static Rect CloseRect(Vector2 screen)
    {
        float s = UiElement.ScaleFor(screen);
        float side = 110f * s, margin = 30f * s;
        return new Rect(screen.X - side - margin, margin, side, side);
    }

    /// <summary>Plays the ad on screen to its end (a video gives its reward) and closes it.</summary>
    public void Complete()
    {
        if (!_showing) return;
        if (!_finished) Finish();
        Close();
    }

    /// <summary>Closes the ad on screen now; a video closed before its end gives nothing.</summary>
    public void Close()
    {
        if (!_showing) return;
        _showing = false;
        _sink?.Raise(_showKind, AdEvents.Closed, _creatives[_showCreative].Id);
        if (_showKind == AdKind.Video) _video.Wait = 0f;
    }

    private void Finish()
    {
        _finished = true;
        _elapsed = MathF.Max(_elapsed, LengthOf(_showKind));
        if (_showKind == AdKind.RewardedVideo)
        {
            _sink?.Raise(AdKind.RewardedVideo, AdEvents.Rewarded, MsgReward);
            _sink?.Raise(AdKind.RewardedVideo, AdEvents.Completed, _creatives[_showCreative].Id);
        }
        else if (_showKind == AdKind.Video) _sink?.Raise(AdKind.Video, AdEvents.Completed, _creatives[_showCreative].Id);
    }

    // ---------------------------------------------------------------- time

    public bool Update(float realSeconds, in AdInput input)
    {
        float dt = float.IsFinite(realSeconds) && realSeconds > 0f ? realSeconds : 0f;
        Tick(ref _inter, AdKind.Interstitial, dt);
        Tick(ref _reward, AdKind.RewardedVideo, dt);
        TickVideo(dt);
        for (int i = 0; i < _banners.Count; i++) TickBanner(_banners[i], dt);

        if (_showing)
        {
            _elapsed += dt;
            if (!_finished && LengthOf(_showKind) > 0f && _elapsed >= LengthOf(_showKind)) Finish();
            if (Closable && (input.BackPressed || (input.PointerPressed && CloseRect(input.Screen).Contains(input.Pointer))))
                Close();
            else if (input.PointerPressed && !_clicked && !CloseRect(input.Screen).Contains(input.Pointer))
            {
                _clicked = true;
                _sink?.Raise(_showKind, AdEvents.Clicked, _creatives[_showCreative].Id);
            }
            return true;
        }

        if (input.PointerPressed)
        {
            for (int i = _banners.Count - 1; i >= 0; i--)
            {
                Banner b = _banners[i];
                if (!b.Shown) continue;
                var p = new AdPlacement(b.Kind, b.Size, b.Position, b.Margin, b.Name, b.Creative);
                if (!AdLayout.PixelRect(p, input.Screen).Contains(input.Pointer)) continue;
                _sink?.Raise(b.Kind, AdEvents.Clicked, _creatives[b.Creative].Id);
                return true;
            }
        }
        return false;
    }

    private void Tick(ref Slot slot, AdKind kind, float dt)
    {
        if (slot.State != State.Loading) return;
        slot.Wait -= dt;
        if (slot.Wait > 0f) return;
        if (Answer(kind, out string why))
        {
            slot.State = State.Ready;
            slot.Creative = NextCreative();
            _sink?.Raise(kind, AdEvents.Loaded, _creatives[slot.Creative].Id);
        }
        else
        {
            slot.State = State.Idle;
            _sink?.Raise(kind, AdEvents.FailedToLoad, why);
        }
    }

    private void TickVideo(float dt)
    {
        if (_video.State == State.Idle)
        {
            // After a failure the service waits a while before it asks again; then it is on its way.
            if (_video.Wait > 0f) _video.Wait -= dt;
            else if (!_showing) StartLoad(ref _video);
            return;
        }
        if (_video.State != State.Loading) return;
        _video.Wait -= dt;
        if (_video.Wait > 0f) return;
        if (Answer(AdKind.Video, out string why))
        {
            _video.State = State.Ready;
            _video.Creative = NextCreative();
            _sink?.Raise(AdKind.Video, AdEvents.Loaded, _creatives[_video.Creative].Id);
        }
        else
        {
            _video.State = State.Idle;
            _video.Wait = VideoRetry;
            _sink?.Raise(AdKind.Video, AdEvents.FailedToLoad, why);
        }
    }

    private void TickBanner(Banner b, float dt)
    {
        b.Wait -= dt;
        if (b.Wait > 0f) return;
        if (b.Shown)
        {
            // A refresh: the next creative, no new answer needed.
            b.Creative = NextCreative();
            b.Wait = BannerRefresh;
            return;
        }
        if (Answer(b.Kind, out string why))
        {
            b.Shown = true;
            b.Wait = BannerRefresh;
            _sink?.Raise(b.Kind, AdEvents.Loaded, _creatives[b.Creative].Id);
        }
        else
        {
            b.Wait = BannerRefresh;
            _sink?.Raise(b.Kind, AdEvents.FailedToLoad, why);
        }
    }

    private bool Answer(AdKind kind, out string why)
    {
        float draw = _random.Range(0f, 1f);
        if (_failNext && kind != AdKind.Video)
        {
            _failNext = false;
            why = MsgNetwork;
            return false;
        }
        why = MsgNoFill;
        return _fill >= 1f || draw < _fill;
    }

    private float Latency() => _random.Range(MinLatency, MaxLatency);

    private int NextCreative()
    {
        int c = _next % _creatives.Count;
        _next++;
        return c;
    }
}
