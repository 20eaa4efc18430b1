using BrawlLine.Desktop.Replay;
using BrawlLine.Desktop.Settings;
using BrawlLine.Engine;
using BrawlLine.Engine.Replay;
using BrawlLine.Engine.Storage;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;

namespace BrawlLine.Tests.Game;

/// <summary>The replays folder and the settings folder over many sessions, killed ones and a second copy of the game among them.</summary>
[Collection(GameCollection.Name)]
public sealed class ReplayFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brawlline-folder-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Console = false };

    public ReplayFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Folder => Path.Combine(_dir, MatchReplays.FolderName);

    /// <summary>A copy of the game at the window: its engine, its recorder, the scene loaded.</summary>
    private sealed class Copy : IDisposable
    {
        public readonly SavedStore Store;
        public readonly GameEngine Engine;
        public readonly MatchReplays Replays;

        public Copy(string dir, Log log, string scene)
        {
            GameStatics.Reset();
            Store = SavedStore.InMemory(log);
            Engine = BrawlGame.NewEngine(Store, log, new EngineOptions { Seed = 3 });
            Replays = new MatchReplays(Engine, dir, scene, log);
            Engine.LoadSceneNow(scene);
            Replays.AfterFrame();
        }

        public void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Replays.BeforeFrame(1f / 60f);
                Engine.Frame(1f / 60f);
                Replays.AfterFrame();
            }
        }

        public void Dispose()
        {
            Replays.Dispose();
            Engine.Dispose();
            Store.Dispose();
        }
    }

    [Guards("cut session files of killed sessions piled up past the replay limit")]
    [Fact]
    public void CutSessionsCountTowardTheLimitAndThoseOfKilledSessionsArePrunedAtTheNextStart()
    {
        Directory.CreateDirectory(Folder);
        // Forty killed home sessions, each leaving its file (no running copy holds any of them).
        for (int i = 0; i < 40; i++) File.WriteAllBytes(Path.Combine(Folder, $"session-20260101-0000{i:00}-000.brlreplay"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(Folder, "match-20250101-000000-000-kept.brlreplay"), "x");
        using (var copy = new Copy(_dir, _log, BrawlGame.Home)) copy.Play(3);
        string[] left = Directory.GetFiles(Folder).Select(Path.GetFileName).ToArray()!;
        Assert.Equal(MatchReplays.Keep, left.Count(n => n.EndsWith("-cut.brlreplay", StringComparison.Ordinal)));
        // The newest are the ones kept; the marked one stays; a home session leaves no file of its own.
        Assert.Contains("match-20260101-000039-000-cut.brlreplay", left);
        Assert.DoesNotContain("match-20260101-000000-000-cut.brlreplay", left);
        Assert.Contains("match-20250101-000000-000-kept.brlreplay", left);
        Assert.DoesNotContain(left, n => n.StartsWith("session-", StringComparison.Ordinal));
    }

    [Guards("a second copy renamed the first copy's live session file, losing its next match replay")]
    [Fact]
    public void ASecondCopyLeavesTheSessionFileOfARunningCopyAlone()
    {
        using var first = new Copy(_dir, _log, BrawlGame.Game);
        first.Play(30);
        string live = first.Replays.SessionPath!;
        Assert.True(File.Exists(live));

        // The second copy starts on the same folder while the first plays on, and goes.
        using (var second = new Copy(_dir, _log, BrawlGame.Home)) second.Play(5);
        Assert.True(File.Exists(live), "the running copy's session file was taken");
        Assert.Empty(Directory.GetFiles(Folder, "*-cut*"));

        // The first copy's match is still recorded and kept as its replay.
        first.Play(30);
        string match = first.Replays.SaveMatch()!;
        Assert.NotNull(match);
        Assert.Equal(60, ReplayFile.Read(match, GameVersion.Current).FrameCount);
    }

    [Guards("a settings write killed midway left settings.json.PID.GUID.tmp for ever")]
    [Fact]
    public void AStartRemovesTheTemporaryFilesOfWritesThatWereKilledButNotThoseOfARunningCopy()
    {
        string config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(config);
        string settings = Path.Combine(config, "settings.json");
        string gone = $"{settings}.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp";
        string running = $"{settings}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        string other = Path.Combine(config, "notes.tmp");
        foreach (string f in new[] { gone, running, other }) File.WriteAllText(f, "{");
        DesktopSettings.Load(settings, _log);
        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(other));
    }
}
