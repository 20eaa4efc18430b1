using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>An emitter that travels forward at ten units a second and leaves a copy of its template every second or so.</summary>
public class createcoins : Component
{
    public float tim;

    /// <summary>Asset path of the template that is copied.</summary>
    public string obj = "";

    protected override void OnFrame()
    {
        Transform.Translate(new Vector3(0f, 0f, 10f * Time.FrameTime));
        tim += Time.FrameTime;
        if (tim > 1f)
        {
            tim = 0f;
            Instantiate(obj, Transform.Position, Transform.Rotation);
        }
    }
}
