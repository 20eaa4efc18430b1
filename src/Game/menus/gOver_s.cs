using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>Swaps a playing-time object (element 0) for a life-out object (element 1) in a match scene.</summary>
public class gOver_s : Component
{
    public GameObject[] sou = Array.Empty<GameObject>();

    protected override void OnCreate()
    {
        if (sou.Length < 2) return;
        sou[0]?.SetActive(false);
        sou[1]?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (sou.Length < 2) return;
        if (gameOn.gameon && gameOn.gameStart)
        {
            sou[0]?.SetActive(true);
            sou[1]?.SetActive(false);
        }
        // Life out wins over a match still marked live.
        if (gameOn.life <= 0f)
        {
            sou[1]?.SetActive(true);
            sou[0]?.SetActive(false);
        }
    }
}
