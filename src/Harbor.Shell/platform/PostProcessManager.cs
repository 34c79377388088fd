using Basics;

namespace Managers;

/// <summary>The post-processing manager. Its start-up step is the common one.</summary>
public class PostProcessManager : SingletonOjbect
{
}
