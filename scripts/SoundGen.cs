// Synthesises the game's sounds as 16-bit mono WAV files into the folder given on the command line.
// Run through scripts/make-sounds.sh, which encodes them for shipping. Everything here is deterministic.
using System.Text;

// With no argument the files go to sounds-out under the current directory. An existing folder is
// accepted, and a rerun overwrites the five files.
var outDir = args.Length > 0 ? args[0] : "sounds-out";
Directory.CreateDirectory(outDir);
const int Rate = 22050;

// The second argument alone sets a sound's peak, as a fraction of full scale, whatever amplitudes
// its generator uses inside: 0.30 gives a largest sample of about 9830 out of 32767.
Write("btnclick.wav", Normalise(Click(), 0.30f));
Write("popupopen.wav", Normalise(Popup(rising: true), 0.26f));
Write("popupclose.wav", Normalise(Popup(rising: false), 0.24f));
Write("bg.wav", Normalise(Lullaby(), 0.20f));
Write("speech.wav", Normalise(Speechlike(), 0.30f));
Console.WriteLine("wrote 5 sounds to " + outDir);

// A soft wooden "tock": a short falling tone with a quick woody overtone.
float[] Click()
{
    var s = new float[(int)(0.09 * Rate)];
    double phase = 0, phase2 = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        // Falls from 900 Hz towards 600; after 12 ms it is near 710.
        double f = 600 + 300 * Math.Exp(-t / 0.012);
        // The frequency changes with every sample, so the phase is summed step by step; sin(2 * pi
        // * f * t) with the current f would give a wrong pitch.
        phase += 2 * Math.PI * f / Rate;
        phase2 += 2 * Math.PI * f * 2.7 / Rate;
        double env = Attack(t, 0.002) * Math.Exp(-t / 0.018);
        s[i] = (float)(env * (Math.Sin(phase) + 0.25 * Math.Exp(-t / 0.006) * Math.Sin(phase2)));
    }
    FadeOut(s, 0.015);
    return s;
}

// A breathy whoosh (noise through a sweeping band-pass) under a two-note bell, up for open, down for close.
float[] Popup(bool rising)
{
    double len = rising ? 0.8 : 0.7;
    var s = new float[(int)(len * Rate)];
    // A fixed seed repeats the same noise on each run, and the two directions differ.
    var rng = new Random(rising ? 7 : 11);
    double low = 0, band = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        double k = Math.Min(1, t / 0.3);
        double fc = rising ? 350 + 1800 * k : 2150 - 1800 * k;
        // State-variable band-pass.
        double f = 2 * Math.Sin(Math.PI * fc / Rate), q = 0.35;
        double x = rng.NextDouble() * 2 - 1;
        // The order matters: low takes the previous band, high the new low, and band the new high.
        // Both low and band carry over to the next sample.
        low += f * band;
        double high = x - low - q * band;
        band += f * high;
        double env = Math.Sin(Math.PI * Math.Min(1, t / 0.32));
        // Silences the rest exactly, since the sine of pi is not quite zero in floating point.
        if (t > 0.32) env = 0;
        s[i] = (float)(0.22 * env * band);
    }
    double[] notes = rising ? [Note("C6"), Note("G6")] : [Note("G5"), Note("C5")];
    Bell(s, notes[0], 0.06, 0.55, 0.22);
    // Starts 0.1 s after the first note and would last until 0.91 s, past the end of either
    // buffer, so Bell cuts it and FadeOut hides the cut.
    Bell(s, notes[1], 0.16, 0.75, 0.28);
    LowPass(s, 5000);
    FadeOut(s, 0.08);
    return s;
}

// A music-box lullaby in 3/4: melody, bass on the first beat, the chord broken over beats two and three,
// and a faint pad. It slows a little and rings out at the end.
float[] Lullaby()
{
    const double beat = 60.0 / 96;
    // Chords and melody run in parallel, one entry per bar, 16 each. The beats of a melody bar
    // must add up to 3, or its notes leave gaps or run into the next bar.
    string[] chords = ["C", "Am", "F", "G", "C", "Am", "Dm", "G", "F", "C", "F", "G", "C", "Am", "G", "C"];
    (string n, double beats)[][] melody =
    [
        [("E5", 2), ("G5", 1)], [("A5", 2), ("G5", 1)], [("F5", 1), ("E5", 1), ("D5", 1)], [("D5", 3)],
        [("E5", 2), ("G5", 1)], [("C6", 2), ("A5", 1)], [("A5", 1), ("G5", 1), ("F5", 1)], [("G5", 3)],
        [("A5", 2), ("C6", 1)], [("G5", 2), ("E5", 1)], [("F5", 1), ("A5", 1), ("G5", 1)], [("D5", 2), ("G5", 1)],
        [("E5", 2), ("G5", 1)], [("A5", 1), ("C6", 1), ("A5", 1)], [("G5", 1), ("D5", 1), ("E5", 1)], [("C5", 3)],
    ];
    // Per chord: the bass, the notes for beats two and three, and a note used only on beat two of
    // the final bar. Each name in chords needs an entry here, or the lookup throws.
    var chordNotes = new Dictionary<string, string[]>
    {
        ["C"] = ["C3", "E4", "G4", "C4"], ["Am"] = ["A2", "C4", "E4", "A3"], ["F"] = ["F2", "A3", "C4", "F3"],
        ["G"] = ["G2", "B3", "D4", "G3"], ["Dm"] = ["D3", "F4", "A4", "D4"],
    };
    // Bar start times, the last bars a little slower.
    var barStart = new double[chords.Length + 1];
    for (int b = 0; b < chords.Length; b++)
    {
        // An ordinary bar lasts 3 * 0.625 = 1.875 s, the last two 2.1 s each.
        double stretch = b >= chords.Length - 2 ? 1.12 : 1.0;
        barStart[b + 1] = barStart[b] + 3 * beat * stretch;
    }
    double total = barStart[^1] + 3.0;
    var s = new float[(int)(total * Rate)];
    for (int b = 0; b < chords.Length; b++)
    {
        // The beat length is taken back from the bar's start times, so a stretched bar slows all
        // its notes alike.
        double t0 = barStart[b], bb = (barStart[b + 1] - t0) / 3;
        var c = chordNotes[chords[b]];
        bool last = b == chords.Length - 1;
        Tine(s, Note(c[0]), t0, last ? 3.5 : 1.6, 0.30);
        if (!last)
        {
            Tine(s, Note(c[1]), t0 + bb, 0.9, 0.12);
            Tine(s, Note(c[2]), t0 + bb * 2, 0.9, 0.11);
        }
        else Tine(s, Note(c[3]), t0 + bb, 3.0, 0.12);
        Pad(s, [Note(c[1]), Note(c[2])], t0, barStart[b + 1] - t0 + (last ? 2.5 : 0.3), 0.035);
        double t = t0;
        foreach (var (n, beats) in melody[b])
        {
            // Notes ring 1.4 times their written length and so overlap the next: one beat of 0.625
            // s rings for 0.875 s.
            Tine(s, Note(n), t, last ? 3.2 : Math.Max(0.8, beats * bb * 1.4), 0.42);
            t += beats * bb;
        }
    }
    LowPass(s, 3500);
    FadeOut(s, 1.5);
    return s;
}

// A short two-syllable hum, standing in for a spoken word in tests.
float[] Speechlike()
{
    var s = new float[(int)(0.5 * Rate)];
    double phase = 0;
    for (int i = 0; i < s.Length; i++)
    {
        double t = (double)i / Rate;
        double f = t < 0.25 ? 220 + 60 * t : 180 - 40 * (t - 0.25);
        phase += 2 * Math.PI * f / Rate;
        // The swell is zero at both ends of each 0.25 s syllable, so the jump from 235 to 180 Hz
        // falls in silence and makes no click.
        double syl = Math.Sin(Math.PI * ((t % 0.25) / 0.25));
        s[i] = (float)(syl * (Math.Sin(phase) + 0.4 * Math.Sin(2 * phase) + 0.2 * Math.Sin(3 * phase)));
    }
    return s;
}

// ---- instruments ----

// A music-box tine: quick attack, long soft decay, a little brightness that fades first.
void Tine(float[] s, double freq, double start, double len, double amp)
{
    // Adds to what the buffer already holds and drops whatever runs past its end; start must not
    // be negative.
    int i0 = (int)(start * Rate), n = (int)(len * Rate);
    for (int i = 0; i < n && i0 + i < s.Length; i++)
    {
        double t = (double)i / Rate;
        // The decay scales with len and still stands at about 11% when the note ends, so Release
        // takes it to zero over the last 50 ms.
        double env = Attack(t, 0.004) * Math.Exp(-t / (len * 0.45)) * Release(t, len, 0.05);
        double w = 2 * Math.PI * freq * t;
        s[i0 + i] += (float)(amp * env * (Math.Sin(w) + 0.18 * Math.Exp(-t / 0.15) * Math.Sin(2 * w) + 0.06 * Math.Exp(-t / 0.08) * Math.Sin(3 * w)));
    }
}

// Mixes like Tine, but with a faster decay for its length and stronger overtones.
void Bell(float[] s, double freq, double start, double len, double amp)
{
    int i0 = (int)(start * Rate), n = (int)(len * Rate);
    for (int i = 0; i < n && i0 + i < s.Length; i++)
    {
        double t = (double)i / Rate;
        double env = Attack(t, 0.003) * Math.Exp(-t / (len * 0.35)) * Release(t, len, 0.04);
        double w = 2 * Math.PI * freq * t;
        s[i0 + i] += (float)(amp * env * (Math.Sin(w) + 0.3 * Math.Exp(-t / 0.1) * Math.Sin(2.0 * w) + 0.12 * Math.Exp(-t / 0.05) * Math.Sin(3.0 * w)));
    }
}

// A soft sustained chord that swells in and out.
void Pad(float[] s, double[] freqs, double start, double len, double amp)
{
    int i0 = (int)(start * Rate), n = (int)(len * Rate);
    for (int i = 0; i < n && i0 + i < s.Length; i++)
    {
        double t = (double)i / Rate;
        // Used squared below, so the swell starts and ends without a corner and peaks at len / 2.
        double env = Math.Sin(Math.PI * t / len);
        double v = 0;
        foreach (var f in freqs) v += Math.Sin(2 * Math.PI * f * t) + 0.1 * Math.Sin(4 * Math.PI * f * t);
        s[i0 + i] += (float)(amp * env * env * v);
    }
}

// ---- helpers ----

static double Attack(double t, double a) => t >= a ? 1 : t / a;
// Falls in a straight line over the last r seconds and stays at 0 after len.
static double Release(double t, double len, double r) => t <= len - r ? 1 : Math.Max(0, (len - t) / r);

// Takes a capital letter A to G, an optional # or b, and a one-digit octave. C4 gives 12 * 5 + 0 =
// 60, nine semitones below A4 (69, 440 Hz), so about 261.6 Hz.
static double Note(string name)
{
    int[] semis = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C
    int letter = name[0] - 'A';
    int idx = 1, semi = semis[letter];
    if (name[idx] == '#') { semi++; idx++; }
    else if (name[idx] == 'b') { semi--; idx++; }
    int octave = name[idx] - '0';
    int midi = 12 * (octave + 1) + semi;
    return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

void LowPass(float[] s, double fc)
{
    // One-pole filter, run in place: each output moves the fraction a towards the input, about
    // 0.63 for 3500 Hz.
    double a = 1 - Math.Exp(-2 * Math.PI * fc / Rate), y = 0;
    for (int i = 0; i < s.Length; i++) { y += a * (s[i] - y); s[i] = (float)y; }
}

void FadeOut(float[] s, double secs)
{
    int n = Math.Min(s.Length, (int)(secs * Rate));
    // Counts back from the end, so the very last sample becomes 0. With n at 0 the loop, and its
    // division, never runs.
    for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)((double)i / n);
}

static float[] Normalise(float[] s, float peak)
{
    // The tiny starting value keeps an all-zero buffer from dividing by zero.
    float max = 1e-9f;
    foreach (var v in s) max = Math.Max(max, Math.Abs(v));
    for (int i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
    return s;
}

void Write(string file, float[] s)
{
    using var f = new BinaryWriter(File.Create(Path.Combine(outDir, file)));
    int bytes = s.Length * 2;
    // The RIFF size counts everything after its own first 8 bytes: 36 bytes of header plus the
    // samples.
    f.Write(Encoding.ASCII.GetBytes("RIFF")); f.Write(36 + bytes); f.Write(Encoding.ASCII.GetBytes("WAVE"));
    // BinaryWriter picks the width from the argument's type, so the short casts are part of the
    // format; without one, four bytes would go out and shift the rest.
    f.Write(Encoding.ASCII.GetBytes("fmt ")); f.Write(16); f.Write((short)1); f.Write((short)1);
    f.Write(Rate); f.Write(Rate * 2); f.Write((short)2); f.Write((short)16);
    f.Write(Encoding.ASCII.GetBytes("data")); f.Write(bytes);
    // Clamping comes before the cast, which would otherwise wrap an over-range sample to the
    // opposite sign.
    foreach (var v in s) f.Write((short)Math.Clamp(Math.Round(v * 32767), -32768, 32767));
}
