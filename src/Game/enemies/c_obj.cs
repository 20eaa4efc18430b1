using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The wave spawner: while the match runs it drops an enemy every tenth of a second on the fighting
/// line x = 0 until the wave stands complete, then switches itself off for the rest of the scene.
/// </summary>
public class c_obj : Component
{
    public float tim;
    public string[] obj = Array.Empty<string>();
    public float tim_lim = 0.5f;

    public static bool createOn = true;
    public static int e_count;
    public static int e_lim = 1;

    protected override void OnCreate()
    {
        Transform.Position = new Vector3(0f, 0f, Random.Range(-25, 25));
        tim = tim_lim;
        createOn = true;
        e_count = 0;
        int saved = Store.GetInt(SavedKeys.EnemyLimit);
        if (saved < 1)
        {
            e_lim = 1;
            Store.SetInt(SavedKeys.EnemyLimit, 1);
        }
        else e_lim = saved;
    }

    protected override void OnFrame()
    {
        if (!gameOn.Running) return;
        if (createOn && e_count < e_lim)
        {
            tim += Time.FrameTime;
            if (tim > 0.1f)
            {
                tim = 0f;
                Transform.Position = new Vector3(0f, 0f, Random.Range(-25, 25));
                e_count++;
                int pick = gameOn.level switch
                {
                    <= 1 => 0,
                    2 => Random.Range(0, 2),
                    3 => Random.Range(0, 3),
                    4 => Random.Range(0, 4),
                    _ => Random.Range(0, 5),
                };
                if (pick < obj.Length) Instantiate(obj[pick], Transform.Position, Transform.Rotation);
            }
        }
        if (e_count >= e_lim) createOn = false;
    }
}
