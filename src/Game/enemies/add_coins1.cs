using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A fixed reward: 100 coins into the saved wallet on its first frame; gone on its tenth.</summary>
public class add_coins1 : Component
{
    public float tim;

    protected override void OnCreate() => tim = 0f;

    protected override void OnFrame()
    {
        tim += 1f;
        if (tim == 1f) Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) + 100f);
        if (tim == 10f) Destroy(GameObject);
    }
}
