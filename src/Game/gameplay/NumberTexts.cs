using System.Globalization;

namespace CinderMarrow.Game.Gameplay;

/// <summary>
/// Label texts for whole numbers, made once and shared, so a countdown or score that changes every second or
/// every frame hands its label an existing string. Numbers beyond the tables are formatted as they come.
/// </summary>
internal static class NumberTexts
{
    private const int Digits = 1000;
    private const int Chunk = 4096;

    private static readonly string[] Plain = Build("", Digits);
    private static string[] _highscores = [];
    private static string[] _bests = [];
    private static string[] _captions = [];
    private static string[] _scores = [];
    // A sphere that falls below the start shows a score under zero.
    private static readonly string[] NegativeHighscores = Build("Highscore: -", Digits);
    private static readonly string[] NegativeBests = Build("Best: -", Digits);

    /// <summary>The number as the countdown and the counters show it ("7", "12").</summary>
    public static string Of(int n) => (uint)n < Digits ? Plain[n] : n.ToString(CultureInfo.InvariantCulture);

    public static string Highscore(int score) => score < 0 && score > -Digits ? NegativeHighscores[-score] : From(_highscores, "Highscore: ", score);

    /// <summary>The game-over panel's "Score: N".</summary>
    public static string Score(int score) => From(_scores, "Score: ", score);

    public static string Best(int score) => score < 0 && score > -Digits ? NegativeBests[-score] : From(_bests, "Best: ", score);

    /// <summary>
    /// The caption over the best label once it shows the bare number: "Best: " and then the number drawn clear, so
    /// that it takes the number's width.
    /// </summary>
    public static string BestCaption(int score) =>
        (uint)score < (uint)_captions.Length ? _captions[score] : CaptionPrefix + score.ToString(CultureInfo.InvariantCulture) + CaptionSuffix;

    private const string CaptionPrefix = "Best: <color=#00000000>";
    private const string CaptionSuffix = "</color>";

    /// <summary>Makes the score texts up to well above <paramref name="score"/>; call when a run is set up, not in its frames.</summary>
    public static void Prepare(int score)
    {
        var need = Math.Max(0, score) + Chunk;
        if (_highscores.Length >= need) return;
        var size = (need + Chunk - 1) / Chunk * Chunk;
        _highscores = Build("Highscore: ", size);
        _bests = Build("Best: ", size);
        _captions = Build(CaptionPrefix, size, CaptionSuffix);
        _scores = Build("Score: ", size);
    }

    private static string From(string[] table, string prefix, int score) =>
        (uint)score < (uint)table.Length ? table[score] : prefix + score.ToString(CultureInfo.InvariantCulture);

    private static string[] Build(string prefix, int count, string suffix = "")
    {
        var texts = new string[count];
        for (var i = 0; i < count; i++) texts[i] = prefix + i.ToString(CultureInfo.InvariantCulture) + suffix;
        return texts;
    }
}
