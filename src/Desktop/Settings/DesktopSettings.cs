using System.Globalization;
using System.Text;
using BrawlLine.Engine.Files;
using System.Text.Json;
using BrawlLine.Engine;

namespace BrawlLine.Desktop.Settings;

public enum WindowMode { Windowed, Fullscreen }

/// <summary>
/// The player's settings for this machine, kept as JSON in the config folder ("settings.json"). Reading
/// never fails: a missing file gives the defaults, a damaged one is set aside and gives the defaults, and a
/// value that is missing, of the wrong kind or out of range falls back to its own default; each fallback is
/// said in the log. Writing goes to a temporary file first and then replaces the old one in one step.
/// </summary>
public sealed partial class DesktopSettings
{
    public const string FileName = "settings.json";
    /// <summary>
    /// The smallest window is the one every screen was laid out to fit: half of 1280x720, where the widest
    /// lines (the ride's hints, the pause screen's tip) still reach only from edge to edge.
    /// </summary>
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;

    /// <summary>A settings file is a few hundred bytes; anything past this is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    public WindowMode Mode = WindowMode.Windowed;
    public int Width = 1280;
    public int Height = 720;
    public bool VSync = true;
    /// <summary>The most frames drawn a second; 0 draws at the display's own rate.</summary>
    public int MaxFps;
    public const int MaxFpsLimit = 1000;
    /// <summary>Smoothed edges; off by default, as it costs a software renderer most of a frame's budget.</summary>
    public bool Antialias;
    public float MasterVolume = 1f;
    public float MusicVolume = 0.7f;
    public float EffectsVolume = 1f;
    public bool PauseOnFocusLoss = true;
    public bool ShowFps;
    /// <summary>The best run of a track's level rides along as a see-through ghost.</summary>
    public bool Ghosts = true;
    public KeyBindings Keys = new();

    public static string DefaultPath() => Path.Combine(AppPaths.ConfigDirectory(), FileName);

    public DesktopSettings Clone()
    {
        var c = (DesktopSettings)MemberwiseClone();
        c.Keys = Keys.Clone();
        return c;
    }

    /// <summary>Reads the settings at <paramref name="path"/>; every problem found goes to <paramref name="log"/>.</summary>
    public static DesktopSettings Load(string path, Log log)
    {
        string text;
        // A write killed midway leaves its temporary file; the next start clears those of copies that are gone.
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder && Directory.Exists(folder)) SafeFile.RemoveLeftovers(folder);
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                log.Info($"no settings file at {path}; using the defaults");
                return new DesktopSettings();
            }
            text = SafeFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"cannot read settings {path}: {e.Message}; using the defaults");
            return new DesktopSettings();
        }
        var problems = new List<string>();
        DesktopSettings s = Parse(text, problems, out bool damaged);
        foreach (string p in problems) log.Warn($"settings {path}: {p}");
        if (damaged)
        {
            // Every damaged file keeps its own copy: a second bad start must not bury the first one's.
            string aside = SafeFile.FreeName(path, ".damaged");
            try
            {
                File.Copy(path, aside, overwrite: false);
                log.Warn($"settings {path} could not be read as settings; kept a copy at {aside} and using the defaults");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"settings {path} could not be read as settings ({e.Message}); using the defaults");
            }
        }
        return s;
    }

    /// <summary>
    /// Reads settings from JSON text. <paramref name="damaged"/> is set when the text is not a JSON object at
    /// all (everything is then a default); otherwise each bad value is listed in <paramref name="problems"/>.
    /// </summary>
    public static DesktopSettings Parse(string text, List<string> problems, out bool damaged)
    {
        var s = new DesktopSettings();
        damaged = false;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            damaged = true;
            problems.Add($"not valid JSON ({e.Message})");
            return s;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                damaged = true;
                problems.Add($"expected an object at the top, found {root.ValueKind}");
                return s;
            }
            if (root.TryGetProperty("windowMode", out JsonElement mode))
            {
                string? m = mode.ValueKind == JsonValueKind.String ? mode.GetString() : null;
                if (string.Equals(m, "windowed", StringComparison.OrdinalIgnoreCase)) s.Mode = WindowMode.Windowed;
                else if (string.Equals(m, "fullscreen", StringComparison.OrdinalIgnoreCase)) s.Mode = WindowMode.Fullscreen;
                else problems.Add($"windowMode {mode.GetRawText()} is not \"windowed\" or \"fullscreen\"; using windowed");
            }
            // A window once made smaller than today's smallest opens at the smallest: the nearest allowed size.
            s.Width = Math.Max(MinWidth, Int(root, "width", s.Width, 1, MaxSide, problems));
            s.Height = Math.Max(MinHeight, Int(root, "height", s.Height, 1, MaxSide, problems));
            s.VSync = Bool(root, "vsync", s.VSync, problems);
            if (root.TryGetProperty("maxFps", out _)) s.MaxFps = Int(root, "maxFps", s.MaxFps, 0, MaxFpsLimit, problems);
            s.Antialias = Bool(root, "antialias", s.Antialias, problems);
            s.MasterVolume = Volume(root, "masterVolume", s.MasterVolume, problems);
            s.MusicVolume = Volume(root, "musicVolume", s.MusicVolume, problems);
            s.EffectsVolume = Volume(root, "effectsVolume", s.EffectsVolume, problems);
            s.PauseOnFocusLoss = Bool(root, "pauseOnFocusLoss", s.PauseOnFocusLoss, problems);
            s.ShowFps = Bool(root, "showFps", s.ShowFps, problems);
            s.Ghosts = Bool(root, "ghosts", s.Ghosts, problems);
            if (root.TryGetProperty("keys", out JsonElement keys)) ReadKeys(keys, s.Keys, problems);
            ReadAds(root, s, problems);
        }
        return s;
    }

    private static void ReadKeys(JsonElement keys, KeyBindings into, List<string> problems)
    {
        if (keys.ValueKind != JsonValueKind.Object)
        {
            problems.Add("keys is not an object; using the default keys");
            return;
        }
        // First the file's keys, in the table's order; then any action left without its key gets its default back.
        var wanted = new Dictionary<ControlAction, Key>();
        foreach ((ControlAction a, string id, _, _) in KeyBindings.Table)
        {
            if (!keys.TryGetProperty(id, out JsonElement v)) continue;
            string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (name is null || !Enum.TryParse(name, ignoreCase: true, out Key k) || !Enum.IsDefined(k) || int.TryParse(name, out _))
            {
                problems.Add($"keys.{id} {v.GetRawText()} is not a key name; using {KeyBindings.Default(a)}");
                continue;
            }
            wanted[a] = k;
        }
        var fresh = new KeyBindings();
        foreach ((ControlAction a, _, _, _) in KeyBindings.Table) fresh.Unbind(a);
        foreach ((ControlAction a, Key k) in wanted)
        {
            if (!fresh.TrySet(a, k, out string? why))
                problems.Add($"keys.{KeyBindings.Id(a)} {k} cannot be used ({why}); using {KeyBindings.Default(a)}");
        }
        foreach ((ControlAction a, _, Key def, _) in KeyBindings.Table)
        {
            if (fresh[a] != Key.None || fresh.TrySet(a, def, out _)) continue;
            // Its own key went to another action: it takes the first out-of-the-box key left free.
            Key spare = KeyBindings.Table.Select(t => t.key).FirstOrDefault(k => fresh.ActionOf(k) is null);
            if (spare != Key.None && fresh.TrySet(a, spare, out _))
                problems.Add($"keys.{KeyBindings.Id(a)}: its key {def} is taken; using {spare}");
            else problems.Add($"keys.{KeyBindings.Id(a)} has no key: {def} is taken");
        }
        foreach ((ControlAction a, _, _, _) in KeyBindings.Table)
        {
            into.Unbind(a);
        }
        foreach ((ControlAction a, Key k) in fresh.All)
        {
            if (k != Key.None) into.TrySet(a, k, out _);
        }
    }

    private static int Int(JsonElement root, string name, int fallback, int min, int max, List<string> problems)
    {
        if (!root.TryGetProperty(name, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max) return i;
        problems.Add($"{name} {v.GetRawText()} is not a whole number from {min} to {max}; using {fallback}");
        return fallback;
    }

    private static bool Bool(JsonElement root, string name, bool fallback, List<string> problems)
    {
        if (!root.TryGetProperty(name, out JsonElement v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        problems.Add($"{name} {v.GetRawText()} is not true or false; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    private static float Volume(JsonElement root, string name, float fallback, List<string> problems)
    {
        if (!root.TryGetProperty(name, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= 0 && d <= 1) return (float)d;
        problems.Add($"{name} {v.GetRawText()} is not a number from 0 to 1; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("windowMode", Mode == WindowMode.Fullscreen ? "fullscreen" : "windowed");
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteBoolean("vsync", VSync);
            w.WriteNumber("maxFps", MaxFps);
            w.WriteBoolean("antialias", Antialias);
            w.WriteNumber("masterVolume", MathF.Round(MasterVolume, 3));
            w.WriteNumber("musicVolume", MathF.Round(MusicVolume, 3));
            w.WriteNumber("effectsVolume", MathF.Round(EffectsVolume, 3));
            w.WriteBoolean("pauseOnFocusLoss", PauseOnFocusLoss);
            w.WriteBoolean("showFps", ShowFps);
            w.WriteBoolean("ghosts", Ghosts);
            w.WriteStartObject("keys");
            foreach ((ControlAction a, Key k) in Keys.All) w.WriteString(KeyBindings.Id(a), k.ToString());
            w.WriteEndObject();
            WriteAds(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Writes the settings to <paramref name="path"/> power-safely (a temporary file of this process, flushed,
    /// renamed over the old one, the folder flushed); false (and a log line saying why) when it cannot.
    /// </summary>
    public bool Save(string path, Log log)
    {
        try
        {
            SafeFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warn($"cannot write settings {path}: {SafeFile.Reason(e)}");
            return false;
        }
    }
}
