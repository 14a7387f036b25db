using System.Text;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Replaces listed words in a text with stars, one star per character. The list is plain text, one word a line;
/// blank lines and lines starting with '#' are skipped. Words of four letters or more are caught anywhere in a
/// name ("xxDARNxx"); shorter ones only as a word of their own, so an innocent name that merely contains them
/// ("Bassline") is left alone. Matching ignores case.
/// </summary>
public sealed class WordFilter
{
    /// <summary>Shorter listed words match only as whole words.</summary>
    public const int AnywhereLength = 4;

    private readonly List<string> words = new();

    public int Count => words.Count;

    /// <summary>Takes the word list from its text (replacing any list loaded before).</summary>
    public void Parse(string listText)
    {
        words.Clear();
        foreach (var raw in listText.Split('\n'))
        {
            var word = raw.Trim();
            if (word.Length == 0 || word[0] == '#') continue;
            words.Add(word);
        }
        // Longer words first, so a word inside another never leaves the longer one half starred.
        words.Sort((a, b) => b.Length.CompareTo(a.Length));
    }

    /// <summary>Stars every listed word in <paramref name="text"/>, in place.</summary>
    public void Clean(ref string text)
    {
        if (words.Count == 0 || text.Length == 0) return;
        StringBuilder? sb = null;
        foreach (var word in words)
        {
            string current = sb?.ToString() ?? text;
            int from = 0;
            while (from <= current.Length - word.Length)
            {
                int at = current.IndexOf(word, from, StringComparison.OrdinalIgnoreCase);
                if (at < 0) break;
                if (word.Length >= AnywhereLength || IsWholeWord(current, at, word.Length))
                {
                    sb ??= new StringBuilder(text);
                    for (int i = 0; i < word.Length; i++) sb[at + i] = '*';
                    current = sb.ToString();
                }
                from = at + 1;
            }
        }
        if (sb != null) text = sb.ToString();
    }

    private static bool IsWholeWord(string s, int at, int length) =>
        (at == 0 || !char.IsLetterOrDigit(s[at - 1])) && (at + length == s.Length || !char.IsLetterOrDigit(s[at + length]));
}
