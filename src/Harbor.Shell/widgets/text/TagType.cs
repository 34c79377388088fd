/// <summary>What a rich-text tag of <see cref="TextEmoji"/> shows; any other value marks the tag invalid.</summary>
public enum TagType
{
    icon = 1,
    emoji = 2,
    hyperlink = 3,
}
