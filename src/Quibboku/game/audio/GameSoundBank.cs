namespace Quibboku.Game.Audio;

/// <summary>
/// The recipes of the game's nine sounds, made at start-up so that the game ships no audio files.
/// The fanfares of a row, a column and a box climb a third each (C, E, G major), so a move that
/// completes all three sounds like one rising phrase.
/// </summary>
public static class GameSoundBank
{
    /// <summary>The clip names, as the sound player's fields call them.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "GoodMove", "GameWon", "BadMove", "Pop", "fanfare_a", "fanfare_b", "fanfare_bonus",
        "FireworksSound1", "FireworksSound2",
    ];

    /// <summary>Renders the named sound as mono samples at <see cref="SoundSynth.SampleRate"/>.</summary>
    public static float[] Render(string name) => name switch
    {
        "Pop" => Pop(),
        "GoodMove" => GoodMove(),
        "BadMove" => BadMove(),
        "GameWon" => GameWon(),
        "fanfare_a" => Fanfare(Hz(60), 0.75),
        "fanfare_b" => Fanfare(Hz(64), 0.75),
        "fanfare_bonus" => Fanfare(Hz(67), 1.05),
        "FireworksSound1" => FireworksWhistle(),
        "FireworksSound2" => FireworksBoom(),
        _ => throw new ArgumentException($"There is no sound named \"{name}\".", nameof(name)),
    };

    /// <summary>Frequency of a MIDI note number (60 = middle C).</summary>
    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    // A soft wooden blip that drops in pitch: the tap of a button.
    private static float[] Pop() =>
        new SoundSynth(0.09)
            .Note(0, 0.09, 1100, 520, gain: 0.8, attack: 0.002, decay: 0.025)
            .Noise(0, 0.02, 3000, 1500, gain: 0.15, attack: 0.0005, decay: 0.006)
            .Finish(0.6);

    // Two bright bell notes a fifth apart: a right digit.
    private static float[] GoodMove() =>
        new SoundSynth(0.42)
            .Note(0, 0.2, Hz(79), gain: 0.5, decay: 0.12, overtones: 2)
            .Note(0.09, 0.33, Hz(86), gain: 0.5, decay: 0.16, overtones: 2)
            .Finish();

    // A low buzzy "uh-oh" sliding down a tone: a wrong digit.
    private static float[] BadMove() =>
        new SoundSynth(0.45)
            .Note(0, 0.16, Hz(50), wave: Wave.Square, gain: 0.4, attack: 0.01, decay: 0.3, vibrato: 0.01)
            .Note(0.17, 0.28, Hz(48), Hz(46), wave: Wave.Square, gain: 0.4, attack: 0.01, decay: 0.2, vibrato: 0.015)
            .Finish(0.55);

    // A quick major arpeggio to the octave, then the held chord: the solved puzzle.
    private static float[] GameWon()
    {
        var synth = new SoundSynth(1.6);
        int[] run = [60, 64, 67, 72, 76];
        for (var i = 0; i < run.Length; i++)
            synth.Note(i * 0.1, 0.3, Hz(run[i]), wave: Wave.Triangle, gain: 0.35, decay: 0.15, overtones: 2);
        foreach (var midi in new[] { 72, 76, 79, 84 })
            synth.Note(0.5, 1.1, Hz(midi), wave: Wave.Triangle, gain: 0.22, attack: 0.02, decay: 0.5, overtones: 1);
        return synth.Finish();
    }

    // A brassy three-note call on the root, its third and its fifth, landing on the octave.
    private static float[] Fanfare(double root, double seconds)
    {
        var third = root * Math.Pow(2, 4 / 12.0);
        var fifth = root * Math.Pow(2, 7 / 12.0);
        var tail = seconds - 0.3;
        return new SoundSynth(seconds)
            .Note(0, 0.12, root, wave: Wave.Saw, gain: 0.25, attack: 0.01, decay: 0.2, overtones: 1)
            .Note(0.1, 0.12, third, wave: Wave.Saw, gain: 0.25, attack: 0.01, decay: 0.2, overtones: 1)
            .Note(0.2, 0.12, fifth, wave: Wave.Saw, gain: 0.25, attack: 0.01, decay: 0.2, overtones: 1)
            .Note(0.3, tail, root * 2, wave: Wave.Triangle, gain: 0.4, attack: 0.015, decay: tail / 2, overtones: 3, vibrato: 0.004)
            .Note(0.3, tail, fifth, wave: Wave.Triangle, gain: 0.15, attack: 0.015, decay: tail / 2)
            .Finish(0.7);
    }

    // A rising whistle, then a bright crackling burst.
    private static float[] FireworksWhistle() =>
        new SoundSynth(1.2, seed: 7)
            .Note(0, 0.45, 900, 2400, gain: 0.2, attack: 0.05, decay: 1.0)
            .Noise(0, 0.45, 400, 3000, gain: 0.25, attack: 0.2, decay: 1.0)
            .Noise(0.45, 0.75, 5000, 900, gain: 0.9, attack: 0.002, decay: 0.12)
            .Crackle(0.5, 1.15, 40, gain: 0.35)
            .Finish(0.7);

    // A deep thump followed by falling sparkles.
    private static float[] FireworksBoom() =>
        new SoundSynth(1.3, seed: 11)
            .Note(0, 0.5, 110, 45, gain: 0.9, attack: 0.002, decay: 0.15)
            .Noise(0, 0.6, 1200, 200, gain: 0.8, attack: 0.002, decay: 0.15)
            .Crackle(0.15, 1.25, 60, gain: 0.3)
            .Finish(0.75);
}
