using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Counts its own creations in the saved "st" and switches sound on at the very first one.</summary>
public class soundonstart : Component
{
    public int st;

    protected override void OnCreate()
    {
        int saved = Store.GetInt(SavedKeys.SoundStarts);
        st = saved + 1;
        App.DebugLog("st " + Num.Text(saved));
    }

    protected override void OnFrame()
    {
        // A wipe under a live screen takes the count away: counting goes on from the first run again, so the
        // wiped game starts with its sound on, as a new one does (and not from the count held here).
        if (!Store.HasKey(SavedKeys.SoundStarts) && st > 1) st = 1;
        Store.SetInt(SavedKeys.SoundStarts, st);
        if (Store.GetInt(SavedKeys.SoundStarts) <= 1)
        {
            Store.SetFloat(SavedKeys.Volume, 1f);
            st = Store.GetInt(SavedKeys.SoundStarts) + 1;
        }
    }
}
