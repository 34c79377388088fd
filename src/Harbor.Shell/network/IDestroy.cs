namespace NetWork.UDP;

/// <summary>Something that releases what it holds so that it can be dropped.</summary>
public interface IDestroy
{
    void DestroySelf();
}
