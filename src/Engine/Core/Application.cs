namespace BrawlLine.Engine;

/// <summary>What opens a web address for the player; the desktop supplies one that starts the system's browser.</summary>
public interface IUrlOpener
{
    bool Open(Uri uri);
}

/// <summary>Scene changes, quitting, the browser, the screen's sleep and the debug log, as components see them.</summary>
public sealed class Application
{
    private readonly GameEngine _engine;

    internal Application(GameEngine engine) => _engine = engine;

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>Every address asked for, opened or not (headless runs check it).</summary>
    public List<string> OpenedUrls { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>The player asked to watch the match just played; the window shows it after this frame.</summary>
    public bool ReplayRequested { get; private set; }

    public void RequestReplay() => ReplayRequested = true;

    /// <summary>True once per request: the window takes it and clears it.</summary>
    public bool TakeReplayRequest()
    {
        bool asked = ReplayRequested;
        ReplayRequested = false;
        return asked;
    }

    /// <summary>Keep the display from sleeping while the game runs.</summary>
    public bool KeepScreenAwake { get; set; }

    public string CurrentSceneName => _engine.CurrentScene?.Name ?? "";

    public int CurrentSceneIndex => _engine.CurrentScene?.BuildIndex ?? -1;

    public void LoadScene(string name) => _engine.Scenes.RequestLoad(name);

    public void LoadScene(int buildIndex) => _engine.Scenes.RequestLoad(buildIndex);

    public void ReloadCurrent() => _engine.Scenes.RequestLoad(CurrentSceneIndex);

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _engine.Log.Info("quit requested");
    }

    /// <summary>
    /// Opens an http or https address in the system's browser. Anything else (a file, a command, a
    /// malformed address) is refused with a log line.
    /// </summary>
    public bool OpenUrl(string url)
    {
        bool ok = OpenUrlCore(url);
        if (!ok) UrlFailures++;
        return ok;
    }

    /// <summary>How many addresses could not be opened (refused or failed) in this run, so a screen can tell the player.</summary>
    public int UrlFailures { get; private set; }

    private bool OpenUrlCore(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(uri.Host))
        {
            _engine.Log.Warn($"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (UrlOpener is null)
        {
            _engine.Log.Info($"open url {uri.AbsoluteUri} (no browser in this run)");
            return true;
        }
        bool ok = UrlOpener.Open(uri);
        if (!ok) _engine.Log.Warn($"could not open {uri.AbsoluteUri}");
        return ok;
    }

    public void DebugLog(string line) => _engine.Log.Info(line);
}
