using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Banks the match's coins into the saved wallet on its first frame and clears them on its tenth, its last.</summary>
public class add_coins : Component
{
    public float tim;

    protected override void OnCreate() => tim = 0f;

    protected override void OnFrame()
    {
        tim += 1f;
        if (tim == 1f) Store.SetFloat(SavedKeys.Coins, Store.GetFloat(SavedKeys.Coins) + gameOn.coins);
        if (tim == 10f)
        {
            Destroy(GameObject);
            gameOn.coins = 0f;
        }
    }
}
