using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>A fight button of the level screen: a press that cannot start its fight is told why.</summary>
public sealed class FightNote : Component
{
    public int fight;
    public LevelGate? gate;

    /// <summary>Shown on the button while its fight is won.</summary>
    public GameObject? wonMark;

    public void Onclick() => gate?.Refused(fight);

    protected override void OnCreate() => OnFrame();

    protected override void OnFrame()
    {
        bool won = fight < Store.GetInt(SavedKeys.SubLevel(Store.GetInt(SavedKeys.Level)));
        if (wonMark is not null && wonMark.ActiveSelf != won) wonMark.SetActive(won);
    }
}
