/*
 * Answers the font look-up from the running machine: platform checks, environment variables, the
 * disk, and fontconfig through its fc-match command. Nothing is cached, so each FontconfigMatches
 * call starts a process and blocks until its output has been read.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace BrawlLine.Desktop.Rendering;

/// <summary>The machine's own answers.</summary>
internal sealed class RealFontSystem : IFontSystem
{
    public bool IsWindows => OperatingSystem.IsWindows();
    public bool IsMacOS => OperatingSystem.IsMacOS();

    public string? WindowsFontsFolder
    {
        get
        {
            // GetFolderPath gives an empty string when it finds no such folder; WINDIR is tried
            // next, so C:\Windows yields C:\Windows\Fonts.
            string f = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (!string.IsNullOrEmpty(f)) return f;
            string? win = Environment.GetEnvironmentVariable("WINDIR");
            return string.IsNullOrEmpty(win) ? null : Path.Combine(win, "Fonts");
        }
    }

    public string? Home => Environment.GetEnvironmentVariable("HOME");

    public bool FileExists(string path) => File.Exists(path);

    public IReadOnlyList<FontFace>? FontconfigMatches(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--sort");
            // The doubled backslash passes a literal \n, which fc-match itself turns into a line
            // break after each face.
            psi.ArgumentList.Add("--format=%{file}|%{index}\\n");
            psi.ArgumentList.Add(pattern);
            using Process? p = Process.Start(psi);
            if (p is null) return null;
            // Drained alongside standard output, since a full error pipe would block the child and
            // leave the read below waiting.
            p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0) return null;
            var faces = new List<FontFace>();
            foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Splitting at the last bar keeps bars within a path: "/a|b.ttc|2" gives
                // "/a|b.ttc" and 2. Without a valid number the whole line becomes the path.
                int bar = line.LastIndexOf('|');
                faces.Add(bar > 0 && int.TryParse(line.AsSpan(bar + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)
                    ? new FontFace(line[..bar], index)
                    : new FontFace(line));
            }
            return faces;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            // A missing fc-match raises Win32Exception, so it ends as null, whereas a successful
            // run that prints nothing gives an empty list.
            return null;
        }
    }
}
