/// <summary>The direction of a swipe on a book's page.</summary>
public enum DragDir
{
    None = 0,
    Left = 1,
    Right = 2,
}
