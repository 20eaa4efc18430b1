using BrawlLine.Engine;

namespace BrawlLine.Desktop.Window;

/// <summary>The game's frames behind one frame on screen.</summary>
internal static class ShownFrame
{
    /// <summary>
    /// Runs the frame to be shown; when a scene came in at its end, which has then only run its creation
    /// steps, runs that scene's first frame too, so a scene is never shown as it was built (a match's panels
    /// before its state has picked one). Returns the frames run; <paramref name="around"/> wraps each.
    /// </summary>
    public static int Run(GameEngine engine, float dt, Action<Action>? around = null)
    {
        Scene? before = engine.CurrentScene;
        Step(engine, dt, around);
        if (engine.CurrentScene == before) return 1;
        Step(engine, dt, around);
        return 2;
    }

    private static void Step(GameEngine engine, float dt, Action<Action>? around)
    {
        if (around is null) engine.Frame(dt);
        else around(() => engine.Frame(dt));
    }
}
