/// <summary>How the rolled world bends: along the road only, or away in every direction on the ground.</summary>
public enum RollType
{
    OnlyZ = 0,
    XZ = 1,
}
