using Basics;

namespace Managers;

/// <summary>The download manager: file batches for content updates. Its start-up step is the common one.</summary>
public class DownLoadManager : SingletonOjbect
{
}
