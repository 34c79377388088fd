using System.Text;

namespace Harbor.DemoServer;

/// <summary>What a player's name may be, on the leaderboard and in the chat rooms alike.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>Why <paramref name="name"/> cannot be a player's name, or null when it can: 1 to 16 characters, no
    /// control characters, none of '&lt;' and '&gt;' (markup on the clients) or ':' (which ends the name in a chat
    /// line), not starting or ending with white space.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "name is required";
        for (int i = 0; i < name.Length; i++)
        {
            if (!char.IsSurrogate(name[i])) continue;
            if (!char.IsSurrogatePair(name, i)) return "name is not valid text";
            i++;
        }
        int length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) return "name may not hold control characters";
            if (rune.Value is '<' or '>' or ':') return "name may not hold '<', '>' or ':'";
            length++;
        }
        if (length > MaxLength) return $"name is longer than {MaxLength} characters";
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "name starts or ends with a space";
        return null;
    }
}
