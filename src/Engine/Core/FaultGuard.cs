namespace BrawlLine.Engine;

/// <summary>
/// Runs a component's hook so that a throw is logged once per type and hook and the frame goes on, or, with
/// <see cref="EngineOptions.CatchComponentErrors"/> off, lets it stop the run where it happened. Touches only
/// the log and the set of faults already reported.
/// </summary>
internal sealed class FaultGuard(Log log, EngineOptions options)
{
    private readonly HashSet<string> _reported = new();

    public bool Catching => options.CatchComponentErrors;

    public void Guard(Component c, string what, Action a)
    {
        if (!Catching)
        {
            a();
            return;
        }
        try { a(); }
        catch (Exception e) { Fault(c, what, e); }
    }

    public void Guard<T>(Component c, string what, Action<T> a, T arg)
    {
        if (!Catching)
        {
            a(arg);
            return;
        }
        try { a(arg); }
        catch (Exception e) { Fault(c, what, e); }
    }

    public void Fault(Component c, string what, Exception e)
    {
        string key = c.GetType().FullName + "/" + what;
        if (_reported.Add(key))
            log.Warn($"{c.GetType().Name} on '{c.GameObject?.Name}' failed in its {what}: {e}");
    }
}
