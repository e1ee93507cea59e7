namespace Quiver.Game.Sound;

/// <summary>
/// A piece of music: instruments (layers played at each note's pitch), sections of bars with
/// one pattern per track, and the order the sections play in. A pattern has one token per step:
/// a note such as "C4" or "F#3" (chords join notes with "+"; "!" after a note accents it,
/// "~" softens it), "x" or "X" for a hit at the instrument's own pitch, "-" to hold, "." to rest;
/// "|" between bars is ignored. A pattern shorter than its section repeats. Tails of the last
/// notes ring into the start, so the piece loops without a seam.
/// </summary>
[Serializable]
public sealed class MusicScore
{
    public float bpm = 100f;
    public int beatsPerBar = 4;
    public int stepsPerBeat = 2;
    /// <summary>Semitones added to every note.</summary>
    public int transpose;
    public Dictionary<string, SynthLayer> instruments = new();
    public Dictionary<string, MusicSection> sections = new();
    public List<string> arrangement = new();
}
