/*
 * Checks in a headless game rig that the home screen shows the app's version and that the scene
 * list available without an engine matches the engine's.
 */
using BrawlLine.Engine;

namespace BrawlLine.Tests.Desktop;

[Collection(BrawlLine.Tests.Game.GameCollection.Name)]
public class VersionOnScreenTests
{
    [Fact]
    public void TheHomeScreenShowsTheVersion()
    {
        using var rig = new BrawlLine.Tests.Game.GameRig();
        rig.Engine.LoadSceneNow(BrawlLine.Game.Scenes.BrawlGame.Home);
        // Found by object name: renaming "version" in the home scene breaks this lookup.
        UiText shown = rig.Engine.Find("version")!.GetComponent<UiText>()!;
        Assert.Equal("v" + AppInfo.Version, shown.Text);
    }

    [Fact]
    public void TheSceneNamesKnownBeforeAnEngineAreTheEnginesScenes()
    {
        using var rig = new BrawlLine.Tests.Game.GameRig();
        Assert.Equal(BrawlLine.Game.Scenes.BrawlGame.SceneNames, rig.Engine.Scenes.Names);
    }
}
