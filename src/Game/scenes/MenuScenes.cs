using System.Numerics;
using BrawlLine.Platform;

namespace BrawlLine.Game.Scenes;

/// <summary>The menu scenes: the home screen and the level selection.</summary>
internal static class MenuScenes
{
    public static void Home(SceneBuilder b)
    {
        Backdrop(b);
        GameObject canvas = b.Object("Canvas");
        UiKit.Text(b, "title", canvas, "BRAWL LINE", Anchor.Top, new Vector2(0, 160), 140f, UiKit.Accent);
        UiKit.Text(b, "subtitle", canvas, "one line, every fight", Anchor.Top, new Vector2(0, 280), 44f);
        UiButton play = UiKit.Button(b, "play", canvas, "PLAY", Anchor.Center, new Vector2(0, 60), new Vector2(420, 130), UiKit.Accent);
        b.Add<goscene>(play.GameObject, g => g.lev = BrawlGame.Level);
    }

    public static void LevelSelect(SceneBuilder b)
    {
        Backdrop(b);
        GameObject canvas = b.Object("Canvas");
        UiKit.Text(b, "title", canvas, "SELECT A FIGHT", Anchor.Top, new Vector2(0, 140), 96f, UiKit.Accent);
        UiButton fight = UiKit.Button(b, "fight", canvas, "FIGHT", Anchor.Center, new Vector2(0, 40), new Vector2(420, 130), UiKit.Good);
        b.Add<goscene>(fight.GameObject, g => g.lev = BrawlGame.Game);
        UiButton back = UiKit.Button(b, "back", canvas, "BACK", Anchor.BottomLeft, new Vector2(230, -100), new Vector2(300, 100));
        b.Add<goscene>(back.GameObject, g => g.lev = BrawlGame.Home);
    }

    private static void Backdrop(SceneBuilder b)
    {
        GameObject cam = b.Object("Main Camera", position: new Vector3(10f, 3f, -6f));
        b.Add<Camera>(cam, c => c.Background = new Color(24, 28, 48));
        cam.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
        GameObject floor = b.Object("floor", position: new Vector3(0, -0.5f, 0));
        b.Add<MeshRenderer>(floor, r => { r.Shape = MeshShape.Box; r.Size = new Vector3(30, 1, 30); r.Color = new Color(60, 64, 90); });
    }
}
