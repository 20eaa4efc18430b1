using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>A group of obstacles of which one member, picked at random when the group is made, is shown.</summary>
public class Select_Obs : Component
{
    public int i;
    public GameObject[] obj = Array.Empty<GameObject>();
    public int random_i;

    // The pick shows at once: the track is never drawn with every member of the group standing together.
    protected override void OnCreate()
    {
        random_i = obj.Length > 0 ? Random.Range(0, obj.Length) : 0;
        OnFrame();
    }

    protected override void OnFrame()
    {
        for (i = 0; i < obj.Length; i++) obj[i]?.SetActive(i == random_i);
    }
}
