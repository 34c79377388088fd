namespace Harbor.DemoServer;

/// <summary>What a player's name may be, on the leaderboard and in the chat rooms alike.</summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>Why <paramref name="name"/> cannot be a player's name, or null when it can: 1 to 16 letters, digits,
    /// spaces, '_' or '-', not starting or ending with a space.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "name is required";
        if (name.Length > MaxLength) return $"name is longer than {MaxLength} characters";
        if (name[0] == ' ' || name[^1] == ' ') return "name starts or ends with a space";
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '_' or '-')) return "name may hold only letters, digits, spaces, '_' and '-'";
        return null;
    }
}
