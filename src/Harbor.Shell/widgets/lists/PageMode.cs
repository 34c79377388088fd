/// <summary>The side of a book's page.</summary>
public enum PageMode
{
    None = 0,
    Left = 1,
    Right = 2,
}
