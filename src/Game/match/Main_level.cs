using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>The home screen's level caption; on a fresh install it is what first saves level 1.</summary>
public class Main_level : Component
{
    public UiText? lvl;

    protected override void OnCreate()
    {
        if (Store.GetInt(SavedKeys.Level) <= 0) Store.SetInt(SavedKeys.Level, 1);
    }

    protected override void OnFrame()
    {
        if (lvl is not null) HudSlots.Show(lvl, "Level: ", Store.GetInt(SavedKeys.Level));
    }
}
