using Basics;

namespace Managers;

/// <summary>The native SDK bridge manager. Its start-up step is the common one.</summary>
public class SdkManager : SingletonOjbect
{
}
