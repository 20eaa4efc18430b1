using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// A flying coin: it pops up, scatters along its forward axis, then closes half the distance to the
/// object named "Player" every frame. Touching the fighter is worth 10 coins; a "block" swallows it.
/// </summary>
public class getcoins : Component
{
    /// <summary>What a coin is worth when it reaches the fighter.</summary>
    public const float Worth = 10f;

    protected override void OnCreate()
    {
        Transform.Translate(new Vector3(0f, 50f * Time.FrameTime, Random.Range(-10, 10)));
    }

    protected override void OnFrame()
    {
        GameObject? player = Find("Player");
        if (player is not null) Transform.Position = PortableMath.Lerp(Transform.Position, player.Transform.Position, 0.5f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == "Player")
        {
            gameOn.coins += Worth;
            Destroy(GameObject);
            Instantiate("Prefab/coins", Transform.Position, Transform.Rotation);
        }
        if (other.GameObject.Tag == "block") Destroy(GameObject);
    }
}
