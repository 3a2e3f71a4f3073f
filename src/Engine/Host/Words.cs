using System.Globalization;

namespace Engine;

/// <summary>Echoes outside words (arguments, script words, paths) into messages without flooding them.</summary>
public static class Words
{
    public const int MaxEcho = 80;

    /// <summary>The word in single quotes, cut after <see cref="MaxEcho"/> characters with its length said.</summary>
    public static string Quote(string? word)
    {
        word ??= "";
        if (word.Length <= MaxEcho) return "'" + Printable(word) + "'";
        return "'" + Printable(word[..MaxEcho]) + "...' (" + word.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    // Control characters would garble the terminal or split the one-line message.
    static string Printable(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c))
                return string.Create(s.Length, s, static (span, src) =>
                {
                    for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
                });
        return s;
    }
}
