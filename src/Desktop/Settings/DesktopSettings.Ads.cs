/*
 * Reads and writes the ad part of the settings JSON. Parse hands ReadAds a settings object that
 * still holds its defaults, and only values that pass their checks replace them; a rejected value
 * adds a line to the problem list and reading goes on. ToJson calls WriteAds to put the same
 * property names back, so a saved file reads in again.
 */
using System.Text.Json;
using BrawlLine.Engine.Ads;
using BrawlLine.Game;

namespace BrawlLine.Desktop.Settings;

// The ad settings: which network, and the two sets of ad IDs.
public sealed partial class DesktopSettings
{
    /// <summary>An ad ID is a short printable text.</summary>
    public const int MaxAdIdLength = 200;

    /// <summary>"house" (the game's own ads, offline) or "none".</summary>
    public string AdNetwork = GameSettings.DefaultAdNetwork;
    public GameSettings.AdIdSet AdTestIds = GameSettings.DefaultTestAdIds;
    public GameSettings.AdIdSet AdIds = GameSettings.DefaultOwnAdIds;

    /// <summary>
    /// The order is shared with the values array and the constructor arguments in ReadIds, which
    /// match by index; WriteIds spells the same names out itself.
    /// </summary>
    private static readonly string[] IdFields = { "appId", "banner", "interstitial", "rewardedVideo", "nativeBanner" };

    private static void ReadAds(JsonElement root, DesktopSettings s, List<string> problems)
    {
        if (root.TryGetProperty("adNetwork", out JsonElement net))
        {
            // GetString throws on a number or an object, so other kinds become null, which matches
            // neither network name and is reported.
            string? n = net.ValueKind == JsonValueKind.String ? net.GetString() : null;
            if (n is HouseAdNetwork.NetworkName or NoAdNetwork.NetworkName) s.AdNetwork = n;
            else problems.Add($"adNetwork {net.GetRawText()} is not \"{HouseAdNetwork.NetworkName}\" or \"{NoAdNetwork.NetworkName}\"; using {s.AdNetwork}");
        }
        s.AdTestIds = ReadIds(root, "adTestIds", s.AdTestIds, problems);
        s.AdIds = ReadIds(root, "adIds", s.AdIds, problems);
    }

    private static GameSettings.AdIdSet ReadIds(JsonElement root, string name, GameSettings.AdIdSet fallback, List<string> problems)
    {
        // A missing set is no problem and keeps the fallback without a message.
        if (!root.TryGetProperty(name, out JsonElement set)) return fallback;
        if (set.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{name} is not an object; using the built-in placeholders");
            return fallback;
        }
        string[] values = { fallback.AppId, fallback.Banner, fallback.Interstitial, fallback.RewardedVideo, fallback.NativeBanner };
        for (int i = 0; i < IdFields.Length; i++)
        {
            if (!set.TryGetProperty(IdFields[i], out JsonElement v)) continue;
            string? id = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Outer spaces are refused, not trimmed: "abc " has length 4 but trims to 3, so that
            // one field keeps its fallback while the others are still read.
            if (id is not null && id.Length is > 0 and <= MaxAdIdLength && !id.Any(char.IsControl) && id.Trim().Length == id.Length)
                values[i] = id;
            else problems.Add($"{name}.{IdFields[i]} {Clip(v.GetRawText())} is not an ID (1 to {MaxAdIdLength} printable characters); using \"{values[i]}\"");
        }
        return new GameSettings.AdIdSet(values[0], values[1], values[2], values[3], values[4]);
    }

    private static string Clip(string raw) => raw.Length <= 60 ? raw : raw[..60] + "…";

    /// <summary>
    /// The writer must be inside the open root object, as each call here adds a named property.
    /// </summary>
    private void WriteAds(Utf8JsonWriter w)
    {
        w.WriteString("adNetwork", AdNetwork);
        WriteIds(w, "adTestIds", AdTestIds);
        WriteIds(w, "adIds", AdIds);
    }

    private static void WriteIds(Utf8JsonWriter w, string name, GameSettings.AdIdSet ids)
    {
        w.WriteStartObject(name);
        w.WriteString("appId", ids.AppId);
        w.WriteString("banner", ids.Banner);
        w.WriteString("interstitial", ids.Interstitial);
        w.WriteString("rewardedVideo", ids.RewardedVideo);
        w.WriteString("nativeBanner", ids.NativeBanner);
        w.WriteEndObject();
    }
}
