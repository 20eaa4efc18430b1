namespace BrawlLine.Engine.Ads;

/// <summary>
/// The ad services as the engine runs them: the ad network and the video-ad service behind one handle
/// each, their events queued and handed to the game's handlers on the main thread at the start of a frame,
/// and the frames held while a full-screen ad covers the screen.
/// </summary>
public sealed class AdSystem : IAdEventSink
{
    /// <summary>A full-screen ad that has not closed after this long no longer holds the game.</summary>
    public const float MaxCoverSeconds = 180f;

    /// <summary>The music's share of its volume while a full-screen ad is on screen.</summary>
    public const float MusicDuck = 0.25f;

    private readonly GameEngine _engine;
    private readonly object _lock = new();
    private List<Queued> _queue = new(32);
    private List<Queued> _delivering = new(32);
    private readonly AdEventHandler?[] _handlers = new AdEventHandler?[5];
    private readonly Scene?[] _requestScene = new Scene?[5];
    private Action<AdKind, string>? _pressTaker;
    private readonly List<AdPlacement> _placements = new(4);
    // Banners asked for and not removed: the layout keeps their room from the frame they are asked for, so
    // nothing moves when they arrive. One refused before any frame was laid out around it gives its room
    // back at once; one refused later keeps it until the scene changes, so nothing moves then either.
    private readonly List<Ask> _asked = new(4);

    private struct Ask
    {
        public AdPlacement Placement;
        public bool LaidOut;
        public Scene? RefusedIn;
        public bool Refused;
    }
    private IAdNetwork _network = new NoAdNetwork();
    private IVideoAdService _video = NoVideoAds.Instance;
    private float _coveredFor;
    private bool _wasCovering;
    private bool _gaveUp;

    private readonly record struct Queued(AdKind Kind, string Name, string Message, Scene? Scene);

    internal AdSystem(GameEngine engine)
    {
        _engine = engine;
        Network = new AdNetwork(this);
        Video = new VideoAds(this);
        _network.Attach(this);
    }

    /// <summary>The ad network's single instance, as components hold it.</summary>
    public AdNetwork Network { get; }

    /// <summary>The engine's video-ad service.</summary>
    public VideoAds Video { get; }

    /// <summary>The network behind <see cref="Network"/>: "none" until one is chosen.</summary>
    public IAdNetwork Implementation => _network;

    public IVideoAdService VideoImplementation => _video;

    /// <summary>Events handed to a handler so far, and those dropped (their scene gone, or no handler).</summary>
    public long Delivered { get; private set; }
    public long Dropped { get; private set; }

    /// <summary>A full-screen ad holds the game's frames now.</summary>
    public bool Covering { get; private set; }

    /// <summary>A full-screen ad is on screen and will hold the next frame: the pointer and the back key are its own.</summary>
    public bool FullScreenOnScreen => !_gaveUp && FullScreenShowing();

    /// <summary>Chooses the network (and the video-ad service; without one, none).</summary>
    public void Use(IAdNetwork network, IVideoAdService? video = null)
    {
        _network = network;
        _video = video ?? NoVideoAds.Instance;
        _network.Attach(this);
        Covering = false;
        _asked.Clear();
    }

    public void Raise(AdKind kind, string eventName, string message)
    {
        Scene? scene = _requestScene[(int)kind];
        lock (_lock) _queue.Add(new Queued(kind, eventName ?? "", message ?? "", scene));
    }

    internal void SetHandler(AdKind kind, AdEventHandler? handler) => _handlers[(int)kind] = handler;

    /// <summary>
    /// What the current scene does with a press on an ad (the network's "clicked" event, with the ad's
    /// creative): set by a component of the scene, and forgotten with it. A scene that sets none leaves a
    /// press as the network's own business. Unlike the handlers' events, a press goes to the scene on screen
    /// whichever scene asked for the ad.
    /// </summary>
    public void TakePresses(Action<AdKind, string> taker) => _pressTaker = taker;

    /// <summary>A request of this kind is made from the current scene: its events belong to that scene.</summary>
    internal void Stamp(AdKind kind) => _requestScene[(int)kind] = _engine.CurrentScene;

    internal void Fault(string what, Exception e) =>
        _engine.Log.NoticeOnce("ads:" + what, $"the ad network \"{SafeName()}\" failed in {what}: {e.GetType().Name}: {e.Message}");

    /// <summary>
    /// One call into a network, which is outside code: if it throws, the failure is logged once under
    /// <paramref name="what"/> and the game goes on as if nothing had been asked. The call is a static lambda
    /// over <paramref name="state"/>, so that a call made every frame allocates nothing.
    /// </summary>
    internal void Call<TState>(string what, TState state, Action<TState> call)
    {
        try { call(state); }
        catch (Exception e) { Fault(what, e); }
    }

    /// <summary>As <see cref="Call{TState}"/>, for a question: <paramref name="otherwise"/> is the answer when the network throws.</summary>
    internal TResult Call<TState, TResult>(string what, TState state, Func<TState, TResult> call, TResult otherwise)
    {
        try { return call(state); }
        catch (Exception e)
        {
            Fault(what, e);
            return otherwise;
        }
    }

    private string SafeName()
    {
        try { return _network.Name; }
        catch (Exception) { return "?"; }
    }

    /// <summary>
    /// At the start of a frame: while a full-screen ad is on screen the game's frame does not run. The ad
    /// gets the frame's pointer and back key, the network advances on real time, its events are handed
    /// over and the sound goes on (the music ducked). True when the frame was held.
    /// </summary>
    internal bool HoldFrame(float seconds)
    {
        if (!FullScreenShowing())
        {
            if (Covering || _wasCovering)
            {
                // The keys and the pointer that closed the ad are not the game's.
                _engine.Input.SwallowHeld();
            }
            Covering = _wasCovering = false;
            _gaveUp = false;
            return false;
        }
        if (_gaveUp) return false;
        float real = float.IsFinite(seconds) && seconds > 0f ? MathF.Min(seconds, Time.MaxFrameTime) : 0f;
        if (!Covering) _coveredFor = 0f;
        Covering = _wasCovering = true;
        _engine.Input.BeginFrame();
        Advance(real);
        _coveredFor += real;
        if (_coveredFor > MaxCoverSeconds)
        {
            _engine.Log.Warn($"a full-screen ad has been on screen for {MaxCoverSeconds:0} s; the game goes on without waiting for it");
            _gaveUp = true;
            Covering = false;
        }
        if (Covering) _engine.Audio.DuckMusic(MusicDuck);
        _engine.Audio.Update(real);
        return true;
    }

    /// <summary>The ads' share of a frame the game runs; true when a banner took the pointer's press.</summary>
    internal bool Update(float realSeconds) => Advance(realSeconds);

    private bool Advance(float realSeconds)
    {
        Input input = _engine.Input;
        // An open dialog is drawn over the banners and dims them: a press there is the dialog's, not a banner's.
        bool pressed = input.PointerPressed && (_engine.Ui.TopModal is null || FullScreenShowing());
        var adInput = new AdInput(_engine.ScreenSize, input.PointerPosition, pressed, input.GetKeyDown(Input.BackKey));
        bool taken = Call("its frame", (net: _network, realSeconds, adInput), static s => s.net.Update(s.realSeconds, s.adInput), false);
        if (_video is IAdNetwork other && !ReferenceEquals(other, _network))
            taken |= Call("its video frame", (net: other, realSeconds, adInput), static s => s.net.Update(s.realSeconds, s.adInput), false);
        Deliver();
        Layout();
        return taken;
    }

    private bool FullScreenShowing()
    {
        bool showing = Call("FullScreenShowing", _network, static n => n.FullScreenShowing, false);
        if (_video is IAdNetwork other && !ReferenceEquals(other, _network))
            showing |= Call("FullScreenShowing", other, static n => n.FullScreenShowing, false);
        return showing;
    }

    private void Deliver()
    {
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            (_queue, _delivering) = (_delivering, _queue);
        }
        Scene? current = _engine.CurrentScene;
        for (int i = 0; i < _delivering.Count; i++)
        {
            Queued q = _delivering[i];
            if (q.Name == AdEvents.Clicked) Pressed(q.Kind, q.Message);
            // A banner the network could not fill gives its room back.
            if (q.Kind is AdKind.Banner or AdKind.NativeBanner && q.Name == AdEvents.FailedToLoad) Refused(q.Kind, current);
            AdEventHandler? h = _handlers[(int)q.Kind];
            if (h is not null && h.Target is Component { Removed: true })
            {
                _handlers[(int)q.Kind] = null;
                h = null;
            }
            // An answer to a scene that is gone finds nobody to take it.
            if (h is null || q.Scene != current)
            {
                Dropped++;
                continue;
            }
            Delivered++;
            if (h.Target is Component c) _engine.Guard(c, "ad event", () => h(q.Name, q.Message));
            else
            {
                try { h(q.Name, q.Message); }
                catch (Exception e) when (_engine.Options.CatchComponentErrors) { _engine.Log.Warn($"an ad event handler failed: {e}"); }
            }
        }
        _delivering.Clear();
    }

    private void Pressed(AdKind kind, string creative)
    {
        if (_pressTaker?.Target is not Component taker) return;
        if (taker.Removed)
        {
            _pressTaker = null;
            return;
        }
        Action<AdKind, string> take = _pressTaker;
        _engine.Guard(taker, "ad press", () => take(kind, creative));
    }

    private void Layout()
    {
        _placements.Clear();
        Call("Placements", (net: _network, into: _placements), static s => s.net.Placements(s.into));
        List<AdPlacement> ui = _engine.Ui.AdPlacements;
        ui.Clear();
        for (int i = 0; i < _placements.Count; i++) ui.Add(_placements[i]);
        Scene? scene = _engine.CurrentScene;
        for (int i = _asked.Count - 1; i >= 0; i--)
        {
            Ask a = _asked[i];
            if (a.Refused && a.RefusedIn != scene)
            {
                _asked.RemoveAt(i);
                continue;
            }
            if (Shown(a.Placement)) continue;
            ui.Add(a.Placement);
            a.LaidOut = true;
            _asked[i] = a;
        }
        float top = 0f, bottom = 0f;
        for (int i = 0; i < ui.Count; i++)
        {
            AdPlacement p = ui[i];
            float h = AdLayout.ReferenceHeight(p);
            if (AdLayout.IsTop(p.Position)) top = MathF.Max(top, h);
            else if (AdLayout.IsBottom(p.Position)) bottom = MathF.Max(bottom, h);
        }
        _engine.Ui.AdInsetTop = top;
        _engine.Ui.AdInsetBottom = bottom;
    }

    private bool Shown(in AdPlacement asked)
    {
        for (int i = 0; i < _placements.Count; i++)
            if (_placements[i].Kind == asked.Kind && _placements[i].InstanceName == asked.InstanceName) return true;
        return false;
    }

    /// <summary>A banner is asked for: its room is kept from now on (a second ask under the same name replaces the first).</summary>
    internal void Asked(AdKind kind, AdSize size, AdPosition position, int marginY, string instanceName)
    {
        Withdrawn(kind, instanceName);
        _asked.Add(new Ask { Placement = new AdPlacement(kind, size, position, marginY, instanceName, -1) });
    }

    /// <summary>A banner is removed by name: its room goes with it.</summary>
    internal void Withdrawn(AdKind kind, string instanceName)
    {
        for (int i = _asked.Count - 1; i >= 0; i--)
            if (_asked[i].Placement.Kind == kind && _asked[i].Placement.InstanceName == instanceName) _asked.RemoveAt(i);
    }

    private void Refused(AdKind kind, Scene? scene)
    {
        for (int i = _asked.Count - 1; i >= 0; i--)
        {
            Ask a = _asked[i];
            if (a.Placement.Kind != kind || a.Refused) continue;
            if (!a.LaidOut)
            {
                _asked.RemoveAt(i);
                continue;
            }
            a.Refused = true;
            a.RefusedIn = scene;
            _asked[i] = a;
        }
    }

    /// <summary>The banners on screen, as of this frame.</summary>
    public IReadOnlyList<AdPlacement> Placements => _placements;
}
