/*
 * Expands a score's arrangement into a flat list of notes placed in samples. Read walks the
 * sections in order on one running step count, loops each track's pattern to fill its section, and
 * has TryParse turn each token into pitches and a velocity, with TryFrequency resolving note
 * names. What cannot be read is skipped and the rest keeps its timing, except that an unknown
 * section takes up no time at all.
 */
namespace Quiver.Game.Sound;

/// <summary>Turns a score's patterns into timed notes.</summary>
internal static class MusicNotes
{
    /// <summary>
    /// The start is in samples from the beginning of the score; pitches are ratios to the
    /// instrument's own freq, not hertz.
    /// </summary>
    public readonly record struct Note(SynthLayer instrument, int at, float[] pitches, float holdSeconds, float velocity);

    public static List<Note> Read(MusicScore score, int sampleRate, out int totalSamples) => Read(score, sampleRate, out totalSamples, null);

    /// <summary>The notes in the order they start; <paramref name="problems"/>, when given, collects what could not be read.</summary>
    public static List<Note> Read(MusicScore score, int sampleRate, out int totalSamples, List<string>? problems)
    {
        var notes = new List<Note>();
        // At 120 bpm with 4 steps per beat a step lasts 60 / 120 / 4 = 0.125 s. The floors of 1
        // prevent division by zero.
        double stepSeconds = 60.0 / Math.Max(1f, score.bpm) / Math.Max(1, score.stepsPerBeat);
        int stepsPerBar = Math.Max(1, score.beatsPerBar) * Math.Max(1, score.stepsPerBeat);
        long step0 = 0;
        foreach (var sectionName in score.arrangement)
        {
            if (!score.sections.TryGetValue(sectionName, out var section))
            {
                problems?.Add($"the arrangement names a section \"{sectionName}\" that the score does not have");
                continue;
            }
            int steps = Math.Max(1, section.bars) * stepsPerBar;
            foreach (var (track, pattern) in section.tracks)
            {
                // Text after "#" only tells tracks apart: "lead#2" plays the instrument "lead", so
                // one section can layer several tracks on it.
                string instrumentName = track.Split('#')[0];
                if (!score.instruments.TryGetValue(instrumentName, out var instrument))
                {
                    problems?.Add($"section \"{sectionName}\" has a track for \"{instrumentName}\", which is not an instrument of the score");
                    continue;
                }
                var tokens = Tokens(pattern);
                if (tokens.Count == 0) continue;
                for (int s = 0; s < steps; s++)
                {
                    string tok = tokens[s % tokens.Count];
                    if (tok is "." or "-") continue;
                    // Each following "-" lengthens the note by a step. The count wraps with the
                    // pattern, so a leading "-" extends the last note of the previous pass, but it
                    // stops at the section's end.
                    int hold = 1;
                    while (s + hold < steps && tokens[(s + hold) % tokens.Count] == "-") hold++;
                    if (!TryParse(tok, score.transpose, instrument, out var pitches, out float velocity))
                    {
                        problems?.Add($"section \"{sectionName}\", track \"{track}\": \"{tok}\" is not a note, a hit, \"-\" or \".\"");
                        continue;
                    }
                    // A hit lasts as long as its instrument, less the release; other notes fill
                    // 92% of their steps, leaving a small gap: 2 steps of 0.125 s hold 0.23 s.
                    float holdSeconds = pitches.Length == 1 && IsHit(tok) && instrument.length > 0f
                        ? Math.Max(0.001f, instrument.length - instrument.release)
                        : (float)(hold * stepSeconds * 0.92);
                    // Computed from the absolute step, so rounding errors do not add up over the
                    // score.
                    int at = (int)Math.Round((step0 + s) * stepSeconds * sampleRate);
                    notes.Add(new Note(instrument, at, pitches, holdSeconds, velocity));
                }
            }
            step0 += steps;
        }
        // This is where the last section ends; a long hit near the end can hold beyond it.
        totalSamples = (int)Math.Round(step0 * stepSeconds * sampleRate);
        // List.Sort is not stable: notes starting on the same sample come in no promised order.
        notes.Sort((a, b) => a.at.CompareTo(b.at));
        return notes;
    }

    private static List<string> Tokens(string pattern)
    {
        var list = new List<string>();
        // Bar lines take no step, but need whitespace around them to be recognised.
        foreach (var t in pattern.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
            if (t != "|") list.Add(t);
        return list;
    }

    private static bool IsHit(string tok) => tok is "x" or "X";

    private static bool TryParse(string tok, int transpose, SynthLayer instrument, out float[] pitches, out float velocity)
    {
        velocity = 0.85f;
        pitches = [];
        if (tok == "x") { velocity = 0.75f; pitches = [1f]; return true; }
        if (tok == "X") { velocity = 1f; pitches = [1f]; return true; }
        // The accent applies to the whole chord: "A4+C5!" plays both notes at velocity 1.
        if (tok.EndsWith('!')) { velocity = 1f; tok = tok[..^1]; }
        else if (tok.EndsWith('~')) { velocity = 0.55f; tok = tok[..^1]; }
        var parts = tok.Split('+');
        var list = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // One unreadable part rejects the whole chord, leaving pitches empty.
            if (!TryFrequency(parts[i], transpose, out double hz)) return false;
            // With freq 220, "A4" gives 440 / 220 = 2.
            list[i] = (float)(hz / Math.Max(1f, instrument.freq));
        }
        pitches = list;
        return true;
    }

    /// <summary>"A4" is 440 Hz; sharps with "#", flats with "b".</summary>
    public static bool TryFrequency(string name, int transpose, out double hz)
    {
        hz = 0;
        if (name.Length < 2) return false;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        // Tested before the accidental, since "Cb" validly lowers the semitone to -1: "Cb4" is 59,
        // the same as "B3".
        if (semitone < 0) return false;
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (i >= name.Length || !int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        // Limits the written octave only; transpose may carry the note outside it.
        if (octave is < 0 or > 9) return false;
        // "A4" gives 12 * 5 + 9 = 69, the reference for 440 Hz; each 12 above doubles the
        // frequency.
        int midi = 12 * (octave + 1) + semitone + transpose;
        hz = 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
        return true;
    }
}
