using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// Opens and closes an envelope of a mail window: the cover slides up while the mask over the letter
/// grows, the letter rises out of the envelope, moves to the outer root and unfolds (<see cref="MailAni"/>,
/// optional). Every stage is a count-up from 0 to 10000 (or back) over <see cref="anitime"/> on the
/// object's tween key 1; stages chain through their completion steps. Positions are anchored positions of
/// the wired rectangles; a rectangle that is not wired is left alone.
/// </summary>
public class EnvelopeAnimation : Behaviour
{
    const int StageKey = 1;
    const int StageSteps = 10000;

    public float anitime = 0.2f;
    public float offset;
    public UIRect? mask1;
    public UIRect? mask2;
    public UIRect? cover1;
    public UIRect? cover2;
    public UIRect? shadowL;
    public UIRect? shadowR;
    public UIRect? rootMail;
    public UIRect? mailview;
    public UIRect? rootout;
    public MailAnimation? MailAni;
    public Action? openCallBack;
    public Action? closeCallBack;
    public bool isPlay;
    public float dis1;
    public float dis2;
    public float maildis;
    public float mailscale = 0.1f;
    public Vector2 initmaskpos2;
    public Vector2 initcoverpos2;
    public Vector3 initcoverpos1;
    public Vector2 initmasksize1;
    public Vector2 initrootmailpos;
    public Vector2 initSLpos;
    public Vector2 initSRpos;
    [NotCopied] bool _recorded;

    protected override void Start() => RecordStartValues();

    protected override void OnDestroy()
    {
        CallbackSlot.Replace(ref openCallBack, null);
        CallbackSlot.Replace(ref closeCallBack, null);
    }

    // Also run by the first request, so a template opened in the frame it was made in starts from its
    // real placement rather than from zeros.
    void RecordStartValues()
    {
        if (_recorded)
            return;
        _recorded = true;
        dis2 = mask2 is { IsAlive: true } ? mask2.Rect.Height : 0;
        initmasksize1 = SizeOf(mask1);
        initmaskpos2 = PositionOf(mask2);
        initcoverpos2 = PositionOf(cover2);
        initrootmailpos = PositionOf(rootMail);
        initSLpos = PositionOf(shadowL);
        initSRpos = PositionOf(shadowR);
        maildis = dis2 + 0.5f * SizeOf(rootMail).Y;
    }

    public void PlayOpen(Action? callback)
    {
        if (isPlay)
        {
            CallbackSlot.Refuse(callback, openCallBack);
            return;
        }
        RecordStartValues();
        CallbackSlot.Replace(ref openCallBack, callback);
        PlayCoverOpen();
    }

    public void PlayClose(Action? callback)
    {
        if (isPlay)
        {
            CallbackSlot.Refuse(callback, closeCallBack);
            return;
        }
        RecordStartValues();
        CallbackSlot.Replace(ref closeCallBack, callback);
        if (MailAni is { IsAlive: true } mail)
            mail.PlayClose(PlayMailIn);
        else
            PlayCoverClose();
    }

    public void SetAniTime(float t)
    {
        anitime = t;
        if (MailAni is { IsAlive: true } mail)
            mail.anitime = t;
    }

    public void MoveCover(float t)
    {
        SetY(mask2, initmaskpos2.Y + dis2 * t);
        SetY(cover2, initcoverpos2.Y + dis2 * t);
        SetPosition(shadowL, new Vector2(initSLpos.X, initSLpos.Y + 2 * t * dis2));
        SetPosition(shadowR, new Vector2(initSRpos.X, initSRpos.Y + 2 * t * dis2));
        if (mask1 is { IsAlive: true })
            mask1.SizeDelta = new Vector2(initmasksize1.X, initmasksize1.Y + dis2 * t);
    }

    public void MoveeMail1(float t)
    {
        SetPosition(rootMail, new Vector2(initrootmailpos.X, initrootmailpos.Y + maildis * t));
        SetScale(mailview, 1 - mailscale * t);
    }

    public void MoveMail2(float t)
    {
        SetScale(mailview, 1 - mailscale + mailscale * t);
        SetY(rootout, initrootmailpos.Y + maildis - (maildis - offset) * t);
    }

    public void PlayCoverOpen() => PlayStage(true, MoveCover, () =>
    {
        isPlay = false;
        if (MailAni is { IsAlive: true })
            PlayMailOpen();
        else
            openCallBack?.Invoke();
    });

    public void PlayMailOpen() => PlayStage(true, MoveeMail1, () =>
    {
        isPlay = false;
        SetY(rootout, initrootmailpos.Y + maildis);
        Reparent(mailview, rootout);
        PlayMailOut();
    });

    // The flag stays set while the letter unfolds; the letter's own end step clears it.
    public void PlayMailOut() => PlayStage(true, MoveMail2, () =>
    {
        if (MailAni is { IsAlive: true } mail)
            mail.PlayOpen(FinishOpen);
        else
            FinishOpen();
    });

    public void PlayMailIn() => PlayStage(false, MoveMail2, () =>
    {
        isPlay = false;
        Reparent(mailview, rootMail);
        SetPosition(rootout, initrootmailpos);
        PlayMailClose();
    });

    public void PlayMailClose() => PlayStage(false, MoveeMail1, () =>
    {
        isPlay = false;
        PlayCoverClose();
    });

    public void PlayCoverClose() => PlayStage(false, MoveCover, () =>
    {
        isPlay = false;
        closeCallBack?.Invoke();
    });

    void FinishOpen()
    {
        isPlay = false;
        openCallBack?.Invoke();
    }

    void PlayStage(bool opening, Action<float> geometry, Action end)
    {
        ucsglide.stopself(SceneObject);
        isPlay = true;
        int from = opening ? 0 : StageSteps;
        int to = opening ? StageSteps : 0;
        ucsglide.playfigure(SceneObject, StageKey)
            .playrisenum(from, to, anitime, value => geometry(value / (float)StageSteps))
            .oncomplete(end);
    }


    static Vector2 PositionOf(UIRect? rect) => rect is { IsAlive: true } ? rect.AnchoredPosition : Vector2.Zero;

    static Vector2 SizeOf(UIRect? rect) => rect is { IsAlive: true } ? rect.SizeDelta : Vector2.Zero;

    static void SetPosition(UIRect? rect, Vector2 position)
    {
        if (rect is { IsAlive: true })
            rect.AnchoredPosition = position;
    }

    static void SetY(UIRect? rect, float y)
    {
        if (rect is { IsAlive: true })
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    static void SetScale(UIRect? rect, float scale)
    {
        if (rect is { IsAlive: true })
            rect.LocalScale = new Vector3(scale);
    }

    static void Reparent(UIRect? rect, UIRect? parent)
    {
        if (rect is { IsAlive: true } && parent is { IsAlive: true })
            rect.SetParent(parent, true);
    }
}
