using Basics;

namespace Managers;

/// <summary>The HTTP manager: Lua's requests to its game servers. Its start-up step drops the requests in flight;
/// until requests exist it is the common step.</summary>
public class HttpManager : SingletonOjbect
{
}
