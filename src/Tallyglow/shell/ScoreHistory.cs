using System.Globalization;
using System.Text;

namespace Tallyglow;

/// <summary>
/// The final scores of a mode's last games, oldest first, stored as one text of decimal numbers
/// separated by commas ("120,85,3400"), written without any culture so every machine reads it back.
/// </summary>
public static class ScoreHistory
{
    /// <summary>How many games the chart shows and the store keeps.</summary>
    public const int Kept = 30;

    /// <summary>How many of the last games the average takes.</summary>
    public const int Averaged = 20;

    /// <summary>
    /// The scores in a stored text. Pieces that are not whole numbers of at least 0 are skipped and
    /// counted in <paramref name="skipped"/>, so a damaged text costs only its damaged pieces.
    /// </summary>
    public static List<int> Parse(string text, out int skipped)
    {
        var scores = new List<int>(Kept);
        skipped = 0;
        if (string.IsNullOrWhiteSpace(text)) return scores;
        foreach (var piece in text.Split(','))
        {
            if (int.TryParse(piece.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int score)) scores.Add(score);
            else skipped++;
        }
        if (scores.Count > Kept) scores.RemoveRange(0, scores.Count - Kept);
        return scores;
    }

    /// <summary>The text for the scores with one more game at the end, the oldest dropped past <see cref="Kept"/>.</summary>
    public static string Append(IReadOnlyList<int> scores, int score)
    {
        var text = new StringBuilder();
        int from = Math.Max(0, scores.Count + 1 - Kept);
        for (int i = from; i < scores.Count; i++) text.Append(scores[i].ToString(CultureInfo.InvariantCulture)).Append(',');
        text.Append(Math.Max(0, score).ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>The mean of the last <see cref="Averaged"/> scores, rounded to a whole number; null with no games.</summary>
    public static int? AverageOfLast(IReadOnlyList<int> scores)
    {
        int n = Math.Min(Averaged, scores.Count);
        if (n == 0) return null;
        long sum = 0;
        for (int i = scores.Count - n; i < scores.Count; i++) sum += scores[i];
        return (int)Math.Round(sum / (double)n, MidpointRounding.AwayFromZero);
    }
}
