using System.Numerics;
using BrawlLine.Game;
using BrawlLine.Game.Scenes;
using BrawlLine.Engine;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Desktop.Bench;

/// <summary>The move a track obstacle asks for.</summary>
public enum TrackMove { Jump, Slide }

/// <summary>
/// One obstacle's clearing window: a move started on any frame from <see cref="From"/> up to but not
/// including <see cref="To"/> (counted from <see cref="Reference"/>, the frame the rider came within
/// <see cref="TrackWindows.Lead"/> units of it) takes the rider past it.
/// </summary>
public readonly record struct ObstacleWindow(string Name, float At, TrackMove Move, int Reference, int From, int To)
{
    public int Frames => To - From;
    public int Middle => From + (To - From) / 2;
}

/// <summary>
/// Measures how long a player has to time each obstacle of a track: the rider rides with the screen held
/// and the stick forward (the race) or pushing (the skate track), and each obstacle in turn is met with
/// one move (a short press up to jump, or down to slide) started on each frame of a span; the frames whose
/// move gets the rider past the obstacle, still riding, make its window. The obstacles before it are taken
/// with the middle of their own windows, so every window is measured on a ride that got there cleanly.
/// Every trial is a fresh engine with the same seed, so the same inputs give the same ride.
/// </summary>
public sealed class TrackWindows
{
    /// <summary>Distance ahead of the rider at which an obstacle's span of trial frames starts.</summary>
    public const float Lead = 30f;

    /// <summary>How many frames a press of the stick lasts (a quick tap).</summary>
    public const int Press = 6;

    /// <summary>Trial frames per obstacle, from the reference frame on.</summary>
    public const int Span = 96;

    private const float Dt = 1f / 60f;
    private readonly string _scene;
    private readonly ulong _seed;
    private readonly int _level;
    private readonly bool _race;
    private readonly Log _log = new() { Console = false };

    public TrackWindows(string scene, ulong seed, int level = 1)
    {
        _scene = scene;
        _seed = seed;
        _level = level;
        _race = scene == BrawlGame.Race;
    }

    /// <summary>Trials run so far (for the bench's note of its own cost).</summary>
    public int Trials { get; private set; }

    /// <summary>An obstacle as the search follows it: where its near edge is now and how long it is.</summary>
    private sealed class Mark
    {
        public required string Name;
        public GameObject? Object;
        public float Near, Length;
        public TrackMove Move;
        public bool Moving;

        public float NearNow(Vector3 along) => Object is null ? Near : Vector3.Dot(Object.Transform.Position, along) - Length / 2f;
    }

    private Vector3 Along => _race ? Vector3.UnitX : Vector3.UnitZ;

    /// <summary>The obstacles of the track in the order the rider meets them, each with its window.</summary>
    public IReadOnlyList<ObstacleWindow> Measure(int? only = null)
    {
        var schedule = new List<(int frame, TrackMove move)>();
        var result = new List<ObstacleWindow>();
        var passed = new HashSet<int>();
        for (int k = 0; ; k++)
        {
            // Ride the schedule so far to the next obstacle's reference frame.
            (int reference, int mark, string name, float at, TrackMove move) = Next(schedule, passed);
            if (mark == -2) result.Add(new ObstacleWindow(name, at, move, reference, 0, 0));
            if (mark < 0) break;
            bool Ok(int f) => Trial(schedule, reference + f, move, mark);
            // A coarse pass, then each edge found to the frame.
            var good = new bool[Span];
            var tried = new bool[Span];
            bool Try(int f)
            {
                if (f < 0 || f >= Span) return false;
                if (!tried[f]) { good[f] = Ok(f); tried[f] = true; }
                return good[f];
            }
            for (int f = 0; f < Span; f += 3) Try(f);
            int bestFrom = -1, bestTo = -1;
            for (int f = 0; f < Span; f++)
            {
                if (!tried[f] || !good[f]) continue;
                int a = f, b = f;
                while (a - 1 >= 0 && Try(a - 1)) a--;
                while (b + 1 < Span && Try(b + 1)) b++;
                if (b - a > bestTo - bestFrom) { bestFrom = a; bestTo = b; }
                f = b;
            }
            var w = bestFrom < 0 ? new ObstacleWindow(name, at, move, reference, 0, 0) : new ObstacleWindow(name, at, move, reference, bestFrom, bestTo + 1);
            result.Add(w);
            passed.Add(mark);
            if (w.Frames == 0 || (only is { } n && k + 1 >= n)) break;
            schedule.Add((reference + w.Middle, move));
        }
        return result;
    }

    private GameEngine Start(out List<Mark> marks, out GameObject rider)
    {
        GameStatics.Reset();
        SavedStore store = SavedStore.InMemory(_log);
        store.SetFloat(SavedKeys.Life, 0.5f);
        store.SetInt(SavedKeys.Level, _level);
        GameEngine engine = BrawlGame.NewEngine(store, _log, new EngineOptions { Seed = _seed });
        engine.Audio.RecordEvents = false;
        engine.LoadSceneNow(_scene);
        engine.Frame(Dt);
        engine.Frame(Dt);
        engine.Click(engine.Find("start_button") ?? throw new InvalidOperationException("no start panel"));
        engine.Frame(Dt);
        rider = (_race ? engine.FindComponent<playerrun>()?.GameObject : engine.FindComponent<player1>()?.GameObject)
            ?? throw new InvalidOperationException("no rider");
        marks = Marks(engine);
        Trials++;
        return engine;
    }

    /// <summary>The track's obstacles on the rider's lane: crates, bars, standing and rolling pieces, gaps.</summary>
    private List<Mark> Marks(GameEngine engine)
    {
        var marks = new List<Mark>();
        var grounds = new List<(float from, float to)>();
        Vector3 along = Along;
        foreach (GameObject o in engine.Objects)
        {
            Vector3 p = o.Transform.Position;
            float across = _race ? p.Z : p.X;
            // A rolling piece may still be waiting (inactive) for the rider to come near.
            if (MathF.Abs(across) > 1.5f || (!o.ActiveInHierarchy && o.GetComponent<bro_move>() is null)) continue;
            if (o.GetComponent<BoxCollider>() is not { } box || box.IsTrigger) continue;
            float len = Extent(o, box, along);
            float near = Vector3.Dot(p, along) - len / 2f;
            switch (o.Tag)
            {
                case RiderPoses.BlockA:
                    marks.Add(new Mark { Name = o.Name, Object = o, Near = near, Length = len, Move = TrackMove.Jump, Moving = o.GetComponent<bro_move>() is not null });
                    break;
                case RiderPoses.BlockB:
                    marks.Add(new Mark { Name = o.Name, Object = o, Near = near, Length = len, Move = TrackMove.Slide });
                    break;
                case RiderPoses.Ground:
                    grounds.Add((near, near + len));
                    break;
            }
        }
        grounds.Sort();
        float reach = float.MinValue;
        for (int i = 0; i < grounds.Count; i++)
        {
            if (i > 0 && grounds[i].from - reach > 1f)
                marks.Add(new Mark { Name = "gap", Near = reach, Length = grounds[i].from - reach, Move = TrackMove.Jump });
            reach = MathF.Max(reach, grounds[i].to);
        }
        return marks;
    }

    private static float Extent(GameObject o, BoxCollider box, Vector3 axis)
    {
        Quaternion q = o.Transform.Rotation;
        Vector3 h = box.Size * o.Transform.LossyScale * 0.5f;
        return 2f * (MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, q), axis)) * h.X
            + MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, q), axis)) * h.Y
            + MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, q), axis)) * h.Z);
    }

    /// <summary>The controls of one frame: ride on, and the schedule's press if one is under way.</summary>
    private void Controls(GameEngine engine, List<(int frame, TrackMove move)> schedule, int frame, int extraFrame, TrackMove extraMove)
    {
        float y = 0f;
        foreach ((int at, TrackMove move) in schedule)
            if (frame >= at && frame < at + Press) y = move == TrackMove.Jump ? 1f : -1f;
        if (extraFrame >= 0 && frame >= extraFrame && frame < extraFrame + Press) y = extraMove == TrackMove.Jump ? 1f : -1f;
        engine.Controls.SetAxis("joyX", _race ? 1f : 0f);
        engine.Controls.SetAxis("joyY", y);
        engine.Input.PointerDown();
    }

    private static bool Down() => gameOn.re_chance || gameOn.gameOver || gameOn.life <= 0f;

    /// <summary>Rides the schedule on a fresh run until an obstacle not yet passed comes within <see cref="Lead"/>.</summary>
    private (int reference, int mark, string name, float at, TrackMove move) Next(List<(int frame, TrackMove move)> schedule, HashSet<int> passed)
    {
        using GameEngine engine = Start(out List<Mark> marks, out GameObject rider);
        Vector3 along = Along;
        // Marks the rider is past already (a roller may have rolled out of the way behind).
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            float me = Vector3.Dot(rider.Transform.Position, along);
            int pick = -1;
            float soonest = float.MaxValue;
            for (int i = 0; i < marks.Count; i++)
            {
                if (passed.Contains(i)) continue;
                Mark m = marks[i];
                if (m.Object is { } o && (o.Destroyed || (!o.ActiveInHierarchy && !m.Moving))) continue;
                float d = m.NearNow(along) - me;
                if (d + m.Length < -1f) continue;
                float closing = 20f + (m.Moving ? 6f : 0f);
                if (d / closing < soonest) { soonest = d / closing; pick = i; }
            }
            if (pick < 0 || gameOn.gameWin) return (frame, -1, "", 0f, TrackMove.Jump);
            if (marks[pick].NearNow(along) - me <= Lead)
                return (frame, pick, marks[pick].Name, marks[pick].NearNow(along), marks[pick].Move);
            Controls(engine, schedule, frame, -1, TrackMove.Jump);
            engine.Frame(Dt);
            // Down between obstacles, on the moves that cleared the ones before: something the search has no
            // press for (a landing, a kicker) felled the rider. That is a window of none.
            if (Down()) return (frame, -2, "down at " + me.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), me, TrackMove.Jump);
        }
        return (0, -1, "", 0f, TrackMove.Jump);
    }

    /// <summary>Whether the schedule with one more press at <paramref name="at"/> takes the rider past obstacle <paramref name="mark"/>.</summary>
    private bool Trial(List<(int frame, TrackMove move)> schedule, int at, TrackMove move, int mark)
    {
        using GameEngine engine = Start(out List<Mark> marks, out GameObject rider);
        Mark m = marks[mark];
        Vector3 along = Along;
        bool ground = false;
        int landed = 0;
        for (int frame = 0; frame < at + 60 * 6; frame++)
        {
            Controls(engine, schedule, frame, at, move);
            engine.Frame(Dt);
            if (Down()) return false;
            if (gameOn.gameWin) return true;
            float me = Vector3.Dot(rider.Transform.Position, along);
            ground = _race ? rider.GetComponent<playerrun>()!.gro : rider.GetComponent<player1>()!.gro;
            bool past = me > m.NearNow(along) + m.Length + 1.5f;
            landed = past && ground ? landed + 1 : 0;
            // Past it and riding on its wheels for a moment.
            if (landed >= 6) return Upright(rider);
        }
        return false;
    }

    private static bool Upright(GameObject rider) => Vector3.Transform(Vector3.UnitY, rider.Transform.Rotation).Y > 0.7f;
}
