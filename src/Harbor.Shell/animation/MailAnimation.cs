/*
 * Plays a letter sheet open or shut as two chained stages: PlayOpen runs init, PlayDown, then
 * PlayUp, and PlayClose runs CloseUp, then CloseDown, the same poses backwards. PlayStage feeds
 * SetDown or SetUp a fraction t from 0 to 1 or back, and the first stage's end handler re-hinges
 * mask1 and starts the second. The poses build on values recorded by init, so it must run first;
 * isplay turns away a new request while a stage runs.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// Unfolds and folds a letter sheet: the lower flap, then the upper one, each hinged at one edge and turned
/// by <see cref="angle"/> while <see cref="mask1"/> turns and grows over it; the letter content is held
/// still in world space throughout. Every stage is a count-up on the object's tween key 1 over
/// <see cref="anitime"/>; a rectangle that is not wired is left alone.
/// </summary>
public class MailAnimation : Behaviour
{
    const int StageKey = 1;
    /// <summary>
    /// The count-up yields whole numbers, so PlayStage divides them back into a fraction: 2500 of
    /// 10000 gives t = 0.25.
    /// </summary>
    const int StageSteps = 10000;

    public float anitime = 0.2f;
    public float angle = 15;
    public bool isplay;
    public UIRect? Rect;
    public UIRect? mask1;
    public UIRect? mask2;
    public UIRect? mask3;
    public UIRect? mail;
    public UIRect? up;
    public UIRect? down;
    public Vector3 mailpos;
    public Vector3 mailangel;
    /// <summary>
    /// Start layout recorded by init. SetDown and SetUp derive absolute values from it, so a
    /// repeated t, such as the end value a count-up reports twice, gives the same pose.
    /// </summary>
    public float mask2dis;
    public float updis;
    public float downdis;
    public float mask3dis;
    public float mask1sizey;
    public float mask1ancy;
    public float mask1_upy;
    public float mask1_pivot;
    public float mask1_upsizey;
    public Action? openCallBack;
    public Action? closeCallBack;
    [NotCopied] bool _initialised;

    float Width => Rect is { IsAlive: true } ? Rect.Rect.Width : 0;

    float Height => Rect is { IsAlive: true } ? Rect.Rect.Height : 0;

    protected override void OnDestroy()
    {
        CallbackSlot.Replace(ref openCallBack, null);
        CallbackSlot.Replace(ref closeCallBack, null);
    }

    public void PlayOpen(Action? callback)
    {
        if (isplay)
        {
            CallbackSlot.Refuse(callback, openCallBack);
            return;
        }
        init();
        CallbackSlot.Replace(ref openCallBack, callback);
        PlayDown();
    }

    /// <summary>Folds with the start values of the last open (recorded now when there was none).</summary>
    public void PlayClose(Action? callback)
    {
        if (isplay)
        {
            CallbackSlot.Refuse(callback, closeCallBack);
            return;
        }
        // Recording again after an open would take the unfolded sheet for the folded start.
        if (!_initialised)
            init();
        CallbackSlot.Replace(ref closeCallBack, callback);
        CloseUp();
    }

    public void init()
    {
        _initialised = true;
        Rect = Transform as UIRect;
        if (mail is { IsAlive: true })
        {
            mailpos = mail.Position;
            mailangel = mail.EulerAngles;
        }
        // mask3 comes before mask1, whose mask1_upsizey adds mask3dis; Rect is set above because
        // Width and Height read it.
        InitMask2Rect();
        InitMask3Rect();
        InitMask1Rect();
    }

    public void InitMask1Rect()
    {
        if (mask1 is not { IsAlive: true })
            return;
        float width = mask1.Rect.Width;
        // Puts the pivot over the left edge of a centred Rect: with mask1 400 wide and Rect 300,
        // 100 * 0.5 / 400 = 0.125, or 50 in from the left. A zero width gives 0 instead of a
        // division by zero.
        mask1_pivot = width != 0 ? (width - Width) * 0.5f / width : 0;
        mask1.Pivot = new Vector2(mask1_pivot, 0);
        mask1sizey = mask1.SizeDelta.Y;
        mask1ancy = mask1.AnchoredPosition.Y;
        mask1_upsizey = mask1sizey + mask3dis + Height;
    }

    public void InitMask2Rect()
    {
        if (mask2 is not { IsAlive: true })
            return;
        mask2dis = -mask2.AnchoredPosition.Y;
        mask1_upy = mask2.AnchoredPosition.Y;
    }

    public void InitMask3Rect()
    {
        if (mask3 is { IsAlive: true })
            mask3dis = mask3.AnchoredPosition.Y;
    }

    /// <summary>
    /// With mask3dis = 80 and t = 0.5, mask3 stands at 40 while mask1 is 40 taller and 40 lower.
    /// </summary>
    public void SetDown(float t)
    {
        SetY(mask3, mask3dis - mask3dis * t);
        Hinge(down, new Vector2(0, t));
        float z = -t * angle;
        Turn(mask1, z);
        Turn(mask3, z);
        Turn(down, z);
        PlaceMask1(mask1sizey + mask3dis * t, new Vector2(-0.5f * Width, mask1ancy - mask3dis * t));
        HoldMail();
    }

    public void SetUp(float t)
    {
        float z = -t * angle;
        Turn(mask1, z);
        // With mask2 recorded at y = -100, mask2dis is 100, so mask1 and mask2 both go from -100
        // at t = 0 to 0 at t = 1.
        PlaceMask1(mask1_upsizey + mask2dis * t, new Vector2(0.5f * Width, mask1_upy + mask2dis * t));
        HoldMail();
        SetY(mask2, mask2dis * t - mask2dis);
        Turn(mask2, z);
        Hinge(up, new Vector2(1, 1 - t));
        Turn(up, z);
    }

    public void PlayDown() => PlayStage(true, SetDown, () =>
    {
        isplay = false;
        Turn(mask1, 0);
        // Moves the hinge to the opposite corner, (0.125, 0) becoming (0.875, 1), and then gives
        // mask1 the pose of SetUp(0), where PlayUp begins.
        if (mask1 is { IsAlive: true })
            mask1.Pivot = new Vector2(1 - mask1_pivot, 1);
        PlaceMask1(mask1_upsizey, new Vector2(0.5f * Width, mask1_upy));
        HoldMail();
        PlayUp();
    });

    public void PlayUp() => PlayStage(true, SetUp, () =>
    {
        // Cleared before the callback, so the callback can itself start a close.
        isplay = false;
        openCallBack?.Invoke();
    });

    public void CloseUp() => PlayStage(false, SetUp, () =>
    {
        isplay = false;
        Turn(mask1, 0);
        if (mask1 is { IsAlive: true })
            mask1.Pivot = new Vector2(mask1_pivot, 0);
        // Taking Height off leaves mask1sizey + mask3dis, the height SetDown(1) uses.
        PlaceMask1(mask1_upsizey - Height, new Vector2(-0.5f * Width, mask1ancy - mask3dis));
        HoldMail();
        CloseDown();
    });

    public void CloseDown() => PlayStage(false, SetDown, () =>
    {
        isplay = false;
        closeCallBack?.Invoke();
    });

    void PlayStage(bool opening, Action<float> geometry, Action end)
    {
        // Kills the object's tweens without completion, so the end handler of an interrupted stage
        // does not run.
        ucsglide.stopself(SceneObject);
        isplay = true;
        int from = opening ? 0 : StageSteps;
        int to = opening ? StageSteps : 0;
        ucsglide.playfigure(SceneObject, StageKey)
            .playrisenum(from, to, anitime, value => geometry(value / (float)StageSteps))
            .oncomplete(end);
    }

    void PlaceMask1(float height, Vector2 position)
    {
        if (mask1 is not { IsAlive: true })
            return;
        mask1.SizeDelta = mask1.SizeDelta with { Y = height };
        mask1.AnchoredPosition = position;
    }

    /// <summary>
    /// Called after mask1 has moved: if mail hangs under it, that move would otherwise carry the
    /// letter along.
    /// </summary>
    void HoldMail()
    {
        if (mail is not { IsAlive: true })
            return;
        mail.Position = mailpos;
        mail.EulerAngles = mailangel;
    }

    static void Hinge(UIRect? flap, Vector2 pivot)
    {
        if (flap is not { IsAlive: true })
            return;
        flap.Pivot = pivot;
        flap.AnchoredPosition = Vector2.Zero;
    }

    static void Turn(UIRect? rect, float z)
    {
        if (rect is { IsAlive: true })
            rect.LocalEulerAngles = new Vector3(0, 0, z);
    }

    static void SetY(UIRect? rect, float y)
    {
        if (rect is { IsAlive: true })
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }
}
