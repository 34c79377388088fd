using System.Collections;
using Harbor.Engine.Core;

namespace Basics;

/// <summary>
/// Base of every manager held by the root component. The launch sequence runs each manager's
/// <see cref="LaunchOne"/> in turn and waits for it, so a manager resets itself there on every launch.
/// </summary>
public class SingletonOjbect : Behaviour
{
    /// <summary>The manager's start-up step; the base has nothing to reset and ends at once.</summary>
    public virtual IEnumerator LaunchOne()
    {
        yield break;
    }
}
