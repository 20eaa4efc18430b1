using System.Numerics;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine.Replay;

/// <summary>What a replay starts from: enough to build the same engine in the same state.</summary>
public sealed record ReplayHeader(
    string GameVersion,
    ulong Seed,
    bool CatchComponentErrors,
    string FirstScene,
    Vector2 ScreenSize,
    IReadOnlyList<KeyValuePair<string, StoreValue>> Store,
    string Notes = "",
    bool FaultDrill = false,
    string AdNetwork = "none",
    StartState? Start = null,
    string KeptFrom = "")
{
    /// <summary>The header of a run about to start on <paramref name="engine"/> (before its first scene is loaded).</summary>
    public static ReplayHeader Of(GameEngine engine, string gameVersion, string firstScene, string notes = "") =>
        new(gameVersion, engine.Options.Seed, engine.Options.CatchComponentErrors, firstScene, engine.ScreenSize, engine.Store.Entries.ToList(), notes,
            engine.Input.FaultDrill, engine.Ads.Implementation.Name);

    /// <summary>
    /// The header of a replay that starts now, just before <paramref name="scene"/> loads, in the middle of a run:
    /// the saved values and <paramref name="start"/> as they are at this moment; <paramref name="keptFrom"/> is the
    /// scene that made the objects kept across loads.
    /// </summary>
    public static ReplayHeader At(GameEngine engine, string gameVersion, string scene, StartState start, string keptFrom, string notes = "") =>
        Of(engine, gameVersion, scene, notes) with { Start = start, KeptFrom = keptFrom };

    internal const byte CatchesFlag = 1, DrillFlag = 2, StartFlag = 4;

    internal void WriteTo(ReplayBuffer b)
    {
        b.Text(GameVersion);
        b.U64(Seed);
        b.U8((byte)((CatchComponentErrors ? CatchesFlag : 0) | (FaultDrill ? DrillFlag : 0) | (Start is not null ? StartFlag : 0)));
        b.Text(FirstScene);
        b.F32(ScreenSize.X);
        b.F32(ScreenSize.Y);
        b.VarUInt((ulong)Store.Count);
        foreach (KeyValuePair<string, StoreValue> kv in Store)
        {
            b.Text(kv.Key);
            b.U8((byte)kv.Value.Kind);
            switch (kv.Value.Kind)
            {
                case StoreKind.Int: b.I32(kv.Value.Int); break;
                case StoreKind.Float: b.F32(kv.Value.Float); break;
                default: b.Text(kv.Value.Text); break;
            }
        }
        b.Text(Notes);
        b.Text(AdNetwork);
        if (Start is null) return;
        b.Text(KeptFrom);
        b.VarUInt((ulong)Start.Data.Length);
        b.Bytes(Start.Data);
    }
}
