namespace Managers;

/// <summary>One finger slot of the multi-finger protocol Lua receives.</summary>
public class TouchRecord
{
    /// <summary>The finger id of the touch in this slot; −1 when free.</summary>
    public int finger = -1;

    /// <summary>0 free, 1 began, 2 held, 3 ended.</summary>
    public int state;

    public int touchx;
    public int touchy;

    /// <summary>Whether the touch began over a UI element.</summary>
    public bool isui;

    /// <summary>Seen in the current frame (not passed to Lua).</summary>
    public bool beffect;

    public void Reset()
    {
        finger = -1;
        state = 0;
        touchx = 0;
        touchy = 0;
        isui = false;
        beffect = false;
    }
}
