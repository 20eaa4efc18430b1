using static BrawlLine.Game.Art.Synth;

namespace BrawlLine.Game.Art;

/// <summary>
/// The two tunes, written as notes and played by small instruments into a stereo loop. Each tune runs more
/// than a minute before it repeats, in sections (intro, verse, second theme, break, verse again) whose melody
/// is varied each time round. Notes that ring past the end of the loop carry on at its start, so the loop
/// has no seam; every note has an envelope that starts and ends at zero.
/// </summary>
internal static class Music
{
    /// <summary>How hard the tune's loudest moments are rounded off (1: hardly; 2: a dense master).</summary>
    private const float MasterDrive = 1.6f;

    /// <summary>The tune's highest sample.</summary>
    private const float MasterCeiling = 0.89f;

    /// <summary>A chord: its root as a MIDI note and the intervals above it.</summary>
    private readonly record struct Chord(int Root, int[] Tones);

    private static readonly int[] Minor = { 0, 3, 7 };
    private static readonly int[] Major = { 0, 4, 7 };
    private static readonly int[] Minor7 = { 0, 3, 7, 10 };
    private static readonly int[] Major7 = { 0, 4, 7, 11 };
    private static readonly int[] Dom7 = { 0, 4, 7, 10 };

    private enum Part { Intro, Verse, Theme, Break, Reprise, Drive }

    private sealed class Song
    {
        public required int Rate;
        public required float Bpm;
        public required int[] Scale;     // MIDI notes the melody may use
        public required (Part part, Chord[] chords)[] Sections; // one chord a bar
        public required bool Fight;

        public float[] L = Array.Empty<float>(), R = Array.Empty<float>();
        public float[] SendL = Array.Empty<float>(), SendR = Array.Empty<float>();
        public int Frames;

        /// <summary>Where this stretch starts in the loop (0 for the whole song).</summary>
        public int Offset;
        public float Beat => 60f / Bpm;

        /// <summary>A stretch of the song to play into: the same band and tune, its own samples.</summary>
        public Song Piece(int offset, int frames) => new()
        {
            Rate = Rate, Bpm = Bpm, Scale = Scale, Sections = Sections, Fight = Fight,
            Frames = Frames, Offset = offset,
            L = new float[frames], R = new float[frames], SendL = new float[frames], SendR = new float[frames],
        };
        public int Bars => Sections.Sum(s => s.chords.Length);
    }

    public static float[] Menu(int rate)
    {
        Chord Am = new(57, Minor7), F = new(53, Major7), C = new(48, Major), G = new(55, Major), Dm = new(50, Minor7), E = new(52, Dom7), Em = new(52, Minor7);
        var song = new Song
        {
            Rate = rate,
            Bpm = 100f,
            Fight = false,
            Scale = new[] { 69, 71, 72, 74, 76, 77, 79, 81, 83, 84, 86, 88 },
            Sections = new (Part, Chord[])[]
            {
                (Part.Intro, new[] { Am, F, C, G }),
                (Part.Verse, new[] { Am, F, C, G, Am, F, C, E }),
                (Part.Theme, new[] { Dm, Am, F, C, Dm, Am, E, E }),
                (Part.Break, new[] { F, G, Em, Am }),
                (Part.Reprise, new[] { Am, F, C, G, Dm, F, E, E }),
            },
        };
        return Render(song, 0x4D454E55u);
    }

    public static float[] Fight(int rate)
    {
        Chord Em = new(52, Minor), C = new(48, Major), D = new(50, Major), B = new(47, Dom7), Am = new(45, Minor7), G = new(43, Major);
        var song = new Song
        {
            Rate = rate,
            Bpm = 140f,
            Fight = true,
            Scale = new[] { 64, 66, 67, 69, 71, 72, 74, 76, 78, 79, 81, 83 },
            Sections = new (Part, Chord[])[]
            {
                (Part.Intro, new[] { Em, Em, C, D }),
                (Part.Verse, new[] { Em, C, D, B, Em, C, D, B }),
                (Part.Theme, new[] { Am, Em, C, D, Am, Em, B, B }),
                (Part.Break, new[] { C, D, Em, Em }),
                (Part.Drive, new[] { Em, C, D, B, Em, C, D, B }),
                (Part.Reprise, new[] { Am, C, G, D, Am, C, B, B }),
            },
        };
        return Render(song, 0x46494748u);
    }

    private static float[] Render(Song s, uint seed)
    {
        int barFrames = (int)MathF.Round(s.Beat * 4f * s.Rate);
        s.Frames = barFrames * s.Bars;
        s.L = new float[s.Frames];
        s.R = new float[s.Frames];
        s.SendL = new float[s.Frames];
        s.SendR = new float[s.Frames];

        // Each section's tune is drawn first (a verse comes back as the reprise), so that the sections can then
        // be played at once, each into a stretch of its own with room for the notes that ring on after it.
        var motifs = new Dictionary<Part, int[]>();
        var draw = new Noise(seed);
        foreach ((Part part, _) in s.Sections)
        {
            Part key = part == Part.Reprise ? Part.Verse : part;
            if (motifs.ContainsKey(key)) continue;
            var contour = new int[16];
            for (int i = 0; i < contour.Length; i++) contour[i] = draw.Pick(5) - 2;
            motifs[key] = contour;
        }
        int tail = 3 * s.Rate;
        var firstBar = new int[s.Sections.Length];
        for (int i = 1; i < firstBar.Length; i++) firstBar[i] = firstBar[i - 1] + s.Sections[i - 1].chords.Length;
        var pieces = new Song[s.Sections.Length];
        Parallel.For(0, s.Sections.Length, i =>
        {
            (Part part, Chord[] chords) = s.Sections[i];
            Song piece = s.Piece(firstBar[i] * barFrames, chords.Length * barFrames + tail);
            var rnd = new Noise(seed ^ (uint)(i + 1) * 0x9E3779B9u);
            for (int b = 0; b < chords.Length; b++)
            {
                int bar = firstBar[i] + b;
                double t0 = bar * barFrames / (double)s.Rate;
                Chord ch = chords[b];
                Chord next = b + 1 < chords.Length ? chords[b + 1] : ch;
                bool last = b == chords.Length - 1;
                Drums(piece, part, t0, b, last, ref rnd);
                Bass(piece, part, t0, ch, next, ref rnd);
                Harmony(piece, part, t0, ch, b, ref rnd);
                Melody(piece, part, t0, ch, b, motifs, ref rnd);
            }
            pieces[i] = piece;
        });
        // The stretches laid into the loop; what rings past its end goes on at its start.
        foreach (Song piece in pieces)
        {
            for (int j = 0; j < piece.L.Length; j++)
            {
                int at = (piece.Offset + j) % s.Frames;
                s.L[at] += piece.L[j];
                s.R[at] += piece.R[j];
                s.SendL[at] += piece.SendL[j];
                s.SendR[at] += piece.SendR[j];
            }
        }

        Delay(s);
        var outp = new float[s.Frames * 2];
        float peak = 0f;
        for (int i = 0; i < s.Frames; i++)
        {
            float l = s.L[i], r = s.R[i];
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            outp[i * 2] = l;
            outp[i * 2 + 1] = r;
        }
        // Mastered as released music is: the loudest moments rounded off into a soft ceiling, so the tune sits at a
        // steady loudness with its peaks a little under full scale and the mix's own limiter left alone.
        float k = peak > 0f ? 1f / peak : 1f;
        const float drive = MasterDrive;
        float top = MasterCeiling / MathF.Tanh(drive);
        for (int i = 0; i < outp.Length; i++) outp[i] = MathF.Tanh(outp[i] * k * drive) * top;
        return outp;
    }

    // ---------------------------------------------------------------- the band

    private static void Drums(Song s, Part part, double t0, int barInSection, bool lastBar, ref Noise rnd)
    {
        float beat = s.Beat;
        bool quiet = part is Part.Intro or Part.Break;
        if (barInSection == 0) Crash(s, t0, part == Part.Intro ? 0.35f : 0.6f, ref rnd);
        for (int step = 0; step < 16; step++)
        {
            double t = t0 + step * beat / 4f;
            bool onBeat = step % 4 == 0;
            // Kick: four on the floor in the fight, a lazy one-and-three for the menu.
            if (s.Fight)
            {
                if (!quiet || part == Part.Intro ? onBeat || (part == Part.Drive && step == 14) : step == 0) Kick(s, t, 1f);
            }
            else if (!quiet && (step == 0 || step == 8 || step == 11)) Kick(s, t, 0.8f);

            // Backbeat.
            if ((step == 4 || step == 12) && !(quiet && s.Fight == false))
            {
                if (s.Fight && part != Part.Intro) Snare(s, t, 0.8f, ref rnd);
                else if (!s.Fight) Clap(s, t, 0.45f, ref rnd);
                else Snare(s, t, 0.45f, ref rnd);
            }
            // Hats: eighths, sixteenths when the fight drives; an open hat on the off-beats.
            bool hat = s.Fight ? (part == Part.Drive || part == Part.Theme || step % 2 == 0) : step % 2 == 0;
            if (hat && !(part == Part.Break && !s.Fight)) Hat(s, t, step % 4 == 2 ? 0.28f : 0.17f, open: step % 8 == 6 && s.Fight, ref rnd);
            if (!s.Fight && !quiet && step % 2 == 1) Shaker(s, t, 0.1f + 0.05f * (step % 4 == 3 ? 1 : 0), ref rnd);
        }
        // A fill into the next section.
        if (lastBar && part != Part.Break)
        {
            for (int k = 0; k < 4; k++) Snare(s, t0 + (12 + k) * beat / 4f, 0.3f + 0.12f * k, ref rnd, tom: !s.Fight ? 1f + 0.1f * k : 0f);
        }
    }

    private static void Bass(Song s, Part part, double t0, Chord ch, Chord next, ref Noise rnd)
    {
        if (part == Part.Break && !s.Fight) return;
        float beat = s.Beat;
        int root = ch.Root - 12;
        if (s.Fight)
        {
            // Driving eighths with an octave kick up on the off-beat and a walk to the next chord.
            for (int e = 0; e < 8; e++)
            {
                int note = e % 2 == 1 && part != Part.Intro ? root + 12 : root;
                if (e == 7) note = next.Root - 12 + (next.Root > ch.Root ? -1 : 2);
                if (part == Part.Break && e % 4 != 0) continue;
                BassNote(s, t0 + e * beat / 2f, beat * 0.42f, Hz(note), 0.55f, bright: 0.9f);
            }
        }
        else
        {
            (float at, float len, int offset)[] pattern = part == Part.Intro
                ? new[] { (0f, 3.5f, 0) }
                : new[] { (0f, 1.4f, 0), (1.5f, 0.45f, 12), (2f, 1.4f, 7), (3.5f, 0.45f, ch.Tones[1]) };
            foreach ((float at, float len, int offset) in pattern)
                BassNote(s, t0 + at * beat, len * beat, Hz(root + offset), 0.5f, bright: 0.55f);
        }
    }

    private static void Harmony(Song s, Part part, double t0, Chord ch, int barInSection, ref Noise rnd)
    {
        float beat = s.Beat;
        // A pad under the menu; stabs in the fight.
        if (!s.Fight || part is Part.Intro or Part.Break or Part.Theme)
        {
            float level = s.Fight ? 0.12f : part == Part.Break ? 0.2f : 0.15f;
            for (int i = 0; i < ch.Tones.Length; i++)
                Pad(s, t0, beat * 4f, Hz(ch.Root + 12 + ch.Tones[i]), level, pan: (i - 1) * 0.45f);
        }
        if (s.Fight && part is Part.Verse or Part.Drive or Part.Reprise)
        {
            int[] hits = part == Part.Drive ? new[] { 0, 3, 6, 10, 12 } : new[] { 0, 6, 10 };
            foreach (int h in hits)
                for (int i = 0; i < ch.Tones.Length; i++)
                    Stab(s, t0 + h * beat / 4f, beat * 0.3f, Hz(ch.Root + 12 + ch.Tones[i]), 0.1f, pan: (i - 1) * 0.8f);
        }
        // The arpeggio: chord tones two octaves up, sparkling left and right through the delay.
        bool arp = s.Fight ? part is Part.Theme or Part.Break or Part.Reprise : part != Part.Theme || barInSection % 2 == 0;
        if (arp)
        {
            int steps = s.Fight ? 16 : 8;
            int[] order = { 0, 1, 2, 1, 0, 2, 1, 2 };
            for (int k = 0; k < steps; k++)
            {
                int tone = ch.Tones[order[k % order.Length] % ch.Tones.Length] + (k >= steps / 2 && part != Part.Intro ? 12 : 0);
                float at = k * beat * 4f / steps;
                Bell(s, t0 + at, beat * (s.Fight ? 0.22f : 0.45f), Hz(ch.Root + 24 + tone), s.Fight ? 0.07f : 0.09f, pan: k % 2 == 0 ? -0.7f : 0.7f);
            }
        }
    }

    /// <summary>
    /// The tune: each section keeps a rhythm and contour of its own (so it is recognisable when it comes
    /// back), with the pitches fitted to the chord of each bar and, on the way back, varied.
    /// </summary>
    private static void Melody(Song s, Part part, double t0, Chord ch, int barInSection, Dictionary<Part, int[]> motifs, ref Noise rnd)
    {
        if (part == Part.Intro) return;
        float beat = s.Beat;
        Part key = part == Part.Reprise ? Part.Verse : part;
        int[] contour = motifs[key];
        // Rhythms in eighths: 1 = a note starts, 0 = rest or the note goes on.
        int[][] rhythms = s.Fight
            ? new[] { new[] { 1, 0, 1, 1, 0, 1, 1, 0 }, new[] { 1, 1, 0, 1, 1, 0, 1, 1 }, new[] { 1, 0, 0, 1, 0, 0, 1, 0 } }
            : new[] { new[] { 1, 0, 0, 1, 0, 1, 0, 0 }, new[] { 1, 0, 1, 0, 1, 0, 0, 0 }, new[] { 0, 0, 1, 0, 1, 1, 1, 0 } };
        int[] rhythm = rhythms[(barInSection + (int)key) % rhythms.Length];
        if (part == Part.Break) rhythm = new[] { 1, 0, 0, 0, 1, 0, 0, 0 };

        // Start near the chord's third and walk by the contour, snapping to the scale and, on strong beats, to a chord tone.
        int pos = NearestIndex(s.Scale, ch.Root + 24 + ch.Tones[1]);
        bool vary = part == Part.Reprise || part == Part.Drive;
        for (int e = 0; e < 8; e++)
        {
            if (rhythm[e] == 0) continue;
            int len = 1;
            while (e + len < 8 && rhythm[e + len] == 0) len++;
            int step = contour[(barInSection * 2 + e) % contour.Length] + (vary && e >= 4 ? rnd.Pick(3) - 1 : 0);
            pos = Math.Clamp(pos + step, 0, s.Scale.Length - 1);
            int note = s.Scale[pos];
            if (e % 4 == 0) note = NearestChordTone(note, ch);
            float level = s.Fight ? 0.16f : 0.15f;
            Lead(s, t0 + e * beat / 2f, len * beat / 2f * 0.9f, Hz(note), level, pan: s.Fight ? 0.15f : -0.1f, fight: s.Fight);
            // The reprise doubles the tune an octave below, on the other side.
            if (part == Part.Reprise) Lead(s, t0 + e * beat / 2f, len * beat / 2f * 0.9f, Hz(note - 12), level * 0.55f, pan: s.Fight ? -0.35f : 0.35f, fight: s.Fight);
        }
    }

    private static int NearestIndex(int[] scale, int note)
    {
        int best = 0;
        for (int i = 1; i < scale.Length; i++) if (Math.Abs(scale[i] - note) < Math.Abs(scale[best] - note)) best = i;
        return best;
    }

    private static int NearestChordTone(int note, Chord ch)
    {
        int best = note, dist = int.MaxValue;
        for (int oct = -24; oct <= 36; oct += 12)
            foreach (int t in ch.Tones)
            {
                int c = ch.Root + oct + t;
                if (Math.Abs(c - note) < dist)
                {
                    dist = Math.Abs(c - note);
                    best = c;
                }
            }
        return best;
    }

    // ---------------------------------------------------------------- instruments

    /// <summary>Adds one sample at frame <paramref name="i"/> of the loop to this stretch, placed by <paramref name="pan"/>.</summary>
    private static void Put(Song s, long i, float x, float pan, float send = 0f)
    {
        long at = i - s.Offset;
        if (at < 0 || at >= s.L.Length) return;
        int k = (int)at;
        int p = Math.Clamp((int)MathF.Round((pan + 1f) * 100f), 0, 200);
        float gl = s_left[p], gr = s_right[p];
        s.L[k] += x * gl;
        s.R[k] += x * gr;
        if (send != 0f)
        {
            s.SendL[k] += x * gl * send;
            s.SendR[k] += x * gr * send;
        }
    }

    // Constant power across the image, unity in the middle, in steps of a hundredth.
    private static readonly float[] s_left = Enumerable.Range(0, 201).Select(i => MathF.Cos(i / 100f * MathF.PI / 4f) * 1.4142f).ToArray();
    private static readonly float[] s_right = Enumerable.Range(0, 201).Select(i => MathF.Sin(i / 100f * MathF.PI / 4f) * 1.4142f).ToArray();

    private static long At(Song s, double t) => (long)(t * s.Rate);

    private static void Kick(Song s, double t, float level)
    {
        long start = At(s, t);
        int n = (int)(0.32f * s.Rate);
        float ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            ph += Tau * (48f + 110f * MathF.Exp(-u / 0.03f)) / s.Rate;
            float click = u < 0.003f ? MathF.Sin(Tau * 2500f * u) * (1f - u / 0.003f) * 0.3f : 0f;
            float x = (MathF.Sin(ph) + click) * Env(u, 0.001f, 0.11f, 0f, 0.24f, 0.08f);
            Put(s, start + i, level * 0.8f * x, 0f);
        }
    }

    private static void Snare(Song s, double t, float level, ref Noise rnd, float tom = 0f)
    {
        long start = At(s, t);
        int n = (int)(0.22f * s.Rate);
        var bp = new Svf();
        float ph = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            bp.Run(rnd.Next(), 4200f, 0.9f, s.Rate);
            ph += Tau * (tom > 0f ? 140f * tom : 190f) / s.Rate;
            float body = MathF.Sin(ph) * Env(u, 0.001f, 0.04f, 0f, 0.15f, 0.05f);
            float rattle = (bp.Band + 0.3f * bp.High) * Env(u, 0.0008f, 0.055f, 0f, 0.15f, 0.06f);
            float x = tom > 0f ? body * 1.2f + 0.2f * rattle : 0.55f * body + 0.9f * rattle;
            Put(s, start + i, level * x, tom > 0f ? -0.3f + 0.2f * tom : 0.05f, send: 0.15f);
        }
    }

    private static void Clap(Song s, double t, float level, ref Noise rnd)
    {
        long start = At(s, t);
        int n = (int)(0.25f * s.Rate);
        var bp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            bp.Run(rnd.Next(), 1800f, 0.5f, s.Rate);
            // Three quick claps and a tail.
            float e = 0f;
            for (int k = 0; k < 3; k++) e += Env(u - k * 0.011f, 0.0005f, 0.006f, 0f, 0.012f, 0.004f);
            e += 0.6f * Env(u - 0.033f, 0.001f, 0.06f, 0f, 0.15f, 0.06f);
            Put(s, start + i, level * bp.Band * e * 1.6f, 0.1f, send: 0.3f);
        }
    }

    private static void Hat(Song s, double t, float level, bool open, ref Noise rnd)
    {
        long start = At(s, t);
        float len = open ? 0.2f : 0.05f;
        int n = (int)(len * s.Rate);
        var hp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            hp.Run(rnd.Next(), 8000f, 0.6f, s.Rate);
            float x = hp.High * Env(u, 0.0005f, open ? 0.07f : 0.014f, 0f, len * 0.7f, len * 0.3f);
            Put(s, start + i, level * x, 0.45f);
        }
    }

    private static void Shaker(Song s, double t, float level, ref Noise rnd)
    {
        long start = At(s, t);
        int n = (int)(0.08f * s.Rate);
        var bp = new Svf();
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            bp.Run(rnd.Next(), 6500f, 0.5f, s.Rate);
            Put(s, start + i, level * bp.Band * Env(u, 0.01f, 0.02f, 0f, 0.05f, 0.03f), -0.45f);
        }
    }

    private static void Crash(Song s, double t, float level, ref Noise rnd)
    {
        long start = At(s, t);
        int n = (int)(1.6f * s.Rate);
        var hl = new Svf();
        var hr = new Svf();
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            hl.Run(rnd.Next(), 6000f, 0.5f, s.Rate);
            hr.Run(rnd.Next(), 6000f, 0.5f, s.Rate);
            float e = Env(u, 0.001f, 0.45f, 0f, 1.2f, 0.4f) * level * 0.5f;
            // Two different noises left and right: the cymbal is wide.
            Put(s, start + i, hl.High * e, -0.8f);
            Put(s, start + i, hr.High * e, 0.8f);
        }
    }

    private static void BassNote(Song s, double t, float len, float hz, float level, float bright)
    {
        long start = At(s, t);
        float release = 0.04f;
        int n = (int)((len + release) * s.Rate);
        var lp = new Svf();
        float ph = 0f, sub = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            float dt = hz / s.Rate;
            ph += dt;
            if (ph >= 1f) ph -= 1f;
            sub += Tau * hz / s.Rate;
            lp.Run(Saw(ph, dt), 180f + 1600f * bright * MathF.Exp(-u / 0.08f), 0.6f, s.Rate);
            float x = (0.7f * lp.Low + 0.5f * MathF.Sin(sub)) * Env(u, 0.004f, 0.3f, 0.6f, len, release);
            Put(s, start + i, level * x, 0f);
        }
    }

    private static void Pad(Song s, double t, float len, float hz, float level, float pan)
    {
        long start = At(s, t);
        float attack = 0.35f, release = 0.6f;
        int n = (int)((len + release) * s.Rate);
        var fl = new Svf();
        var fr = new Svf();
        float p1 = 0f, p2 = 0.33f, p3 = 0.66f, cut = 1400f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            // Three saws, detuned: the left and right hear different pairs, so the pad is wide.
            float d1 = hz * 0.996f / s.Rate, d2 = hz / s.Rate, d3 = hz * 1.005f / s.Rate;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            p3 += d3; if (p3 >= 1f) p3 -= 1f;
            float a = Saw(p1, d1), b = Saw(p2, d2), c = Saw(p3, d3);
            // The filter opens and closes slowly with the song's clock (worked out every 64 samples).
            if ((i & 63) == 0) cut = 1400f + 600f * MathF.Sin(Tau * 0.2f * (float)(t + u));
            fl.Run(a + 0.6f * b, cut, 0.9f, s.Rate);
            fr.Run(c + 0.6f * b, cut, 0.9f, s.Rate);
            float e = Env(u, attack, 1f, 1f, len, release) * level * 0.5f;
            long k = start + i;
            Put(s, k, fl.Low * e, Math.Clamp(pan - 0.5f, -1f, 1f), send: 0.1f);
            Put(s, k, fr.Low * e, Math.Clamp(pan + 0.5f, -1f, 1f), send: 0.1f);
        }
    }

    private static void Stab(Song s, double t, float len, float hz, float level, float pan)
    {
        long start = At(s, t);
        float release = 0.05f;
        int n = (int)((len + release) * s.Rate);
        var lp = new Svf();
        float p1 = 0f, p2 = 0.5f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            float d1 = hz * 0.997f / s.Rate, d2 = hz * 1.003f / s.Rate;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            lp.Run(Saw(p1, d1) + Saw(p2, d2), 900f + 4000f * MathF.Exp(-u / 0.05f), 0.7f, s.Rate);
            Put(s, start + i, level * lp.Low * Env(u, 0.003f, 0.08f, 0.3f, len, release), pan, send: 0.25f);
        }
    }

    private static void Bell(Song s, double t, float len, float hz, float level, float pan)
    {
        long start = At(s, t);
        float release = 0.25f;
        int n = (int)((len + release) * s.Rate);
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            float x = MathF.Sin(Tau * hz * u) + 0.35f * MathF.Sin(Tau * hz * 2f * u) * MathF.Exp(-u / 0.08f)
                + 0.15f * MathF.Sin(Tau * hz * 3.01f * u) * MathF.Exp(-u / 0.04f);
            Put(s, start + i, level * x * Env(u, 0.002f, 0.18f, 0f, len, release), pan, send: 0.45f);
        }
    }

    private static void Lead(Song s, double t, float len, float hz, float level, float pan, bool fight)
    {
        long start = At(s, t);
        float release = fight ? 0.06f : 0.12f;
        int n = (int)((len + release) * s.Rate);
        var lp = new Svf();
        float ph = 0f, ph2 = 0.25f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)s.Rate;
            // Vibrato that comes in once the note has settled.
            float vib = 1f + 0.004f * MathF.Sin(Tau * 5.5f * u) * MathF.Min(1f, u / 0.25f);
            float dt = hz * vib / s.Rate, dt2 = hz * 1.004f * vib / s.Rate;
            ph += dt; if (ph >= 1f) ph -= 1f;
            ph2 += dt2; if (ph2 >= 1f) ph2 -= 1f;
            float osc = fight ? 0.6f * Saw(ph, dt) + 0.5f * Pulse(ph2, dt2, 0.3f) : 0.7f * Pulse(ph, dt, 0.4f) + 0.4f * MathF.Sin(Tau * ph2);
            lp.Run(osc, (fight ? 3800f : 2600f) + 2000f * MathF.Exp(-u / 0.06f), 0.7f, s.Rate);
            Put(s, start + i, level * lp.Low * Env(u, 0.008f, 0.25f, 0.7f, len, release), pan, send: 0.3f);
        }
    }

    /// <summary>A ping-pong echo of the send, three eighths left and a quarter right, round the loop.</summary>
    private static void Delay(Song s)
    {
        int dl = (int)(s.Beat * 0.75f * s.Rate), dr = (int)(s.Beat * 0.5f * s.Rate);
        var yl = new float[s.Frames];
        var yr = new float[s.Frames];
        const float feedback = 0.38f, wet = 0.55f;
        // Twice round: the first pass fills the echoes that carry over the loop's end into its start.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < s.Frames; i++)
            {
                int il = i - dl, ir = i - dr;
                if (il < 0) il += s.Frames;
                if (ir < 0) ir += s.Frames;
                // Each side echoes what the other side echoed: the sound bounces across.
                yl[i] = s.SendL[il] + feedback * yr[il];
                yr[i] = s.SendR[ir] + feedback * yl[ir];
            }
        }
        var lp = new Svf();
        var rp = new Svf();
        for (int i = 0; i < s.Frames; i++)
        {
            lp.Run(yl[i], 5000f, 0.9f, s.Rate);
            rp.Run(yr[i], 5000f, 0.9f, s.Rate);
            s.L[i] += wet * lp.Low;
            s.R[i] += wet * rp.Low;
        }
    }
}
