using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// Holds a track scene's match free of the fight's win rule: there is no wave on a track, so the
/// spawner's flag is raised for the scene and the match can only be won at the finish line.
/// </summary>
public class TrackMatch : Component
{
    protected override void OnCreate() => c_obj.createOn = true;
}
