using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using BrawlLine.Engine.Storage;

namespace BrawlLine.Engine.Scripting;

/// <summary>A component that adds a block of its own to the state dump.</summary>
public interface IDumpBlock
{
    string DumpName { get; }

    /// <summary>Writes the block's value (an object, usually).</summary>
    void WriteDump(Utf8JsonWriter w);
}

/// <summary>
/// Writes the state of a run as one JSON object: the frame, the scene, the time scale, the process-wide
/// values of the game's components, every saved key, the active objects and the texts on the screen.
/// </summary>
public static class StateDump
{
    /// <summary>A sound that reached the mix: its clip, the object it belongs to and the frame that started it.</summary>
    public readonly record struct Sound(string Clip, string Object, long Frame);

    /// <param name="sounds">The sounds started since the last dump, written as "sounds" when given.</param>
    public static string Write(GameEngine engine, long frame, IEnumerable<(string key, object? value)> statics, IReadOnlyList<Sound>? sounds = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteString("scene", engine.CurrentScene?.Name ?? "");
            WriteFloat(w, "timeScale", engine.Time.TimeScale);

            w.WriteStartObject("statics");
            foreach ((string key, object? value) in statics)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();

            w.WriteStartObject("store");
            foreach (KeyValuePair<string, StoreValue> kv in engine.Store.Entries)
            {
                w.WritePropertyName(kv.Key);
                switch (kv.Value.Kind)
                {
                    case StoreKind.Int: w.WriteNumberValue(kv.Value.Int); break;
                    case StoreKind.Float: WriteFloatValue(w, kv.Value.Float); break;
                    default: w.WriteStringValue(kv.Value.Text); break;
                }
            }
            w.WriteEndObject();

            w.WriteStartArray("objects");
            foreach (GameObject o in engine.Objects)
            {
                if (!o.ActiveInHierarchy || o.Phantom) continue;
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                w.WriteString("tag", o.Tag);
                WriteVector(w, "position", o.Transform.Position);
                // Read back from a rotation, angles carry float noise (180.00002): a thousandth of a degree is plenty.
                Vector3 r = o.Transform.EulerAngles;
                WriteVector(w, "rotation", new Vector3(Tidy(r.X), Tidy(r.Y), Tidy(r.Z)));
                WriteVector(w, "scale", o.Transform.LocalScale);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            // What the player can read: every shown text, button label and on-screen control label.
            w.WriteStartObject("texts");
            IReadOnlyList<UiElement> ui = engine.Ui.DrawOrder();
            var named = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < ui.Count; i++)
            {
                UiElement e = ui[i];
                string? text = e switch
                {
                    UiText t => t.Text,
                    UiButton b => b.Label,
                    UiInputField f => f.Text.Length > 0 ? f.Text : f.Placeholder,
                    OnScreenButton ob => ob.Label,
                    _ => null,
                };
                if (string.IsNullOrEmpty(text)) continue;
                // Two texts on same-named objects keep apart as "name", "name#2", ...
                string key = e.GameObject.Name;
                for (int n = 2; !named.Add(key); n++) key = e.GameObject.Name + "#" + n.ToString(CultureInfo.InvariantCulture);
                w.WriteString(key, text);
            }
            w.WriteEndObject();

            // The ads: what the network has ready, what covers the screen, which banners show.
            Ads.AdSystem ads = engine.Ads;
            w.WriteStartObject("ads");
            w.WriteString("network", ads.Network.Name);
            w.WriteBoolean("covering", ads.Covering);
            w.WriteBoolean("interstitialReady", ads.Network.IsInterstitialReady());
            w.WriteBoolean("rewardedReady", ads.Network.IsRewardedVideoReady());
            w.WriteBoolean("videoReady", ads.Video.IsReady());
            if (ads.Implementation is Ads.HouseAdNetwork { Showing: { } on }) w.WriteString("showing", on.Kind.ToString());
            else w.WriteNull("showing");
            w.WriteStartArray("banners");
            foreach (Ads.AdPlacement p in ads.Placements) w.WriteStringValue($"{p.Kind} {p.Position} {p.InstanceName}");
            w.WriteEndArray();
            w.WriteEndObject();

            // Blocks of the scene's own (a track's ghost), by their components.
            IReadOnlyList<Component> all = engine.Components;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is not IDumpBlock block || !all[i].IsLive) continue;
                w.WritePropertyName(block.DumpName);
                block.WriteDump(w);
            }

            if (sounds is not null)
            {
                w.WriteStartArray("sounds");
                foreach (Sound snd in sounds)
                {
                    w.WriteStartObject();
                    w.WriteString("clip", snd.Clip);
                    w.WriteString("object", snd.Object);
                    w.WriteNumber("frame", snd.Frame);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The order of cases matters: a string is also a sequence of characters, so it must be matched
    /// before the IEnumerable case or it would come out as an array.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: WriteFloatValue(w, f); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case string s: w.WriteStringValue(s); break;
            case GameObject g: w.WriteStringValue(g.Name); break;
            // A component without an object yields a null name, which the writer puts out as JSON
            // null.
            case Component c: w.WriteStringValue(c.GameObject?.Name); break;
            case Vector3 v:
                w.WriteStartArray(); WriteFloatValue(w, v.X); WriteFloatValue(w, v.Y); WriteFloatValue(w, v.Z); w.WriteEndArray();
                break;
            case System.Collections.IEnumerable e:
                w.WriteStartArray();
                // Each element is written by its own type, so nested lists become nested arrays.
                foreach (object? x in e) WriteValue(w, x);
                w.WriteEndArray();
                break;
            case Enum en: w.WriteStringValue(en.ToString()); break;
            // Types without a case become culture-independent text, so a byte or decimal 5 appears
            // as the string "5", not as a number.
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, string name, float f)
    {
        w.WritePropertyName(name);
        WriteFloatValue(w, f);
    }

    /// <summary>A float as its shortest exact decimal; NaN and infinities, which JSON lacks, as strings.</summary>
    public static void WriteFloatValue(Utf8JsonWriter w, float f)
    {
        if (!float.IsFinite(f))
        {
            w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Only the exponent's spelling changes: "1E+10" becomes "1e10" and "1E-05" becomes
        // "1e-05". The raw write keeps these digits as they are, and the writer still checks that
        // they form valid JSON.
        w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture).Replace("E+", "e").Replace("E-", "e-"), skipInputValidation: false);
    }

    private static float Tidy(float degrees)
    {
        // 180.00002 becomes 180000 after scaling and rounding, then 180.
        float t = MathF.Round(degrees * 1000f) / 1000f;
        // Rounding can reach a full turn: 359.9999 becomes 360, which is written as 0. The zero
        // test also turns negative zero, as from -0.0001, into plain 0, which would otherwise
        // print as "-0".
        return t >= 360f ? t - 360f : t == 0f ? 0f : t;
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        WriteFloatValue(w, v.X);
        WriteFloatValue(w, v.Y);
        WriteFloatValue(w, v.Z);
        w.WriteEndArray();
    }
}
