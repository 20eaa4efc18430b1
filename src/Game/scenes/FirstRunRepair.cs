using BrawlLine.Engine;

namespace BrawlLine.Game.Scenes;

/// <summary>
/// Ahead of the match state in a match scene: a store that has never seen the home screen (the game started
/// straight into a match) gets the shop's first life bar and price, so the fighter does not start down.
/// </summary>
public sealed class FirstRunRepair : Component
{
    public const float FirstLife = 0.5f, FirstPrice = 100f;

    protected override void OnCreate()
    {
        if (Store.GetFloat(SavedKeys.Life) <= 0f) Store.SetFloat(SavedKeys.Life, FirstLife);
        if (Store.GetFloat(SavedKeys.LifePrice) <= 0f) Store.SetFloat(SavedKeys.LifePrice, FirstPrice);
    }
}
