using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>
/// Turns its object to the camera every frame (an enemy's life bar, read from whichever way the enemy faces),
/// and lifts it by its lane, so the bars of enemies crowded on one spot stand one over another.
/// </summary>
public sealed class FaceCamera : Component
{
    /// <summary>How far each lane stands over the one below.</summary>
    public const float LaneStep = 0.2f;
    public const int Lanes = 3;

    public int lane;

    protected override void OnCreate()
    {
        // Enemies dropped one after another take the lanes in turn.
        lane = ((c_obj.e_count % Lanes) + Lanes) % Lanes;
        Transform.LocalPosition += new Vector3(0f, lane * LaneStep, 0f);
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (Engine.MainCamera is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }
}
