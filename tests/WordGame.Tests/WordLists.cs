using System.Collections.Generic;
using System.Linq;
using System.Text.Json;

namespace WordGame.Tests;

/// <summary>Word lists for tests: sets whose words are all different, so a shown word names its set.</summary>
internal static class WordLists
{
    /// <summary><paramref name="count"/> sets "组n" of the words "an", "bn", "cn" with the odd word "xn".</summary>
    public static string Json(int count) => JsonSerializer.Serialize(
        Enumerable.Range(0, count).Select(i => new { group = $"组{i}", words = new[] { $"a{i}", $"b{i}", $"c{i}" }, odd = $"x{i}" }));

    /// <summary>The odd word among the four shown words of a list made by <see cref="Json"/>.</summary>
    public static int OddIndex(IReadOnlyList<string> shown)
    {
        var odd = shown.Where(w => w.StartsWith('x')).ToList();
        return odd.Count == 1 ? IndexOf(shown, odd[0]) : -1;
    }

    private static int IndexOf(IReadOnlyList<string> shown, string word)
    {
        for (var i = 0; i < shown.Count; i++)
        {
            if (shown[i] == word)
            {
                return i;
            }
        }
        return -1;
    }
}
