/// <summary>The edge of a table view's content from which its items grow.</summary>
public enum AttachDirDef
{
    AttachTop = 0,
    AttachBottom = 1,
    AttachLeft = 2,
    AttachRight = 3,
}
