using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tweening;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;

/// <summary>
/// The tween builder of one scene object. Each key the caller starts holds one sequence of the engine's
/// tweening library; starting a key again kills what ran under it (without its completion) and makes the
/// fresh sequence the current one, and every builder call appends one tween to it or changes one of its
/// settings, returning the component so calls chain. New sequences start by themselves at the next tween
/// update, so a chain is built within one frame. Sequences pause while the object is inactive or the
/// component disabled, and are killed without completion when it is destroyed. Lua reaches it by node id
/// through the static functions; the widgets through <see cref="ucsglide"/>. Main thread only.
/// </summary>
[LuaExport]
public class uglide : Behaviour
{
    const int ReservedTweens = 200;
    const int ReservedSequences = 200;
    const int LastEaseCode = (int)Ease.INTERNAL_Custom;
    const int LastLoopCode = (int)LoopType.Incremental;
    const int LastRotateCode = (int)RotateMode.LocalAxisAdd;
    const AxisConstraint AllAxes = AxisConstraint.X | AxisConstraint.Y | AxisConstraint.Z | AxisConstraint.W;
    // Lua gives colours and alphas as bytes.
    const float ByteScale = 255f;
    const int ShakeVibrato = 10;
    const float ShakeRandomness = 90f;

    static TweenEngine? s_reserved;

    static uglide() => ShellEnvironment.Resetting += static () => s_reserved = null;

    /// <summary>The sequence of every key started and not stopped.</summary>
    [LuaHidden, NotCopied] public Dictionary<int, Sequence> seqDict = new();

    /// <summary>The sequence of the latest start; builder calls act on it.</summary>
    [LuaHidden, NotCopied] public Sequence? curSeq;

    // ------------------------------------------------------------------ Lua's entry points (by node id)

    /// <summary>Starts key <paramref name="temidx"/> on the object of <paramref name="temid"/> (a stand-in object when there is none).</summary>
    public static uglide playone(int temid, int temidx) => ucsglide.playfigure(GameNode.GetFigure(temid), temidx);

    public static bool checkhave(int temid) => GameNode.GetFigure(temid)?.GetComponent<uglide>() is { IsAlive: true };

    public static bool checkone(int temid, int temidx) => ucsglide.checkid(GameNode.GetFigure(temid), temidx);

    public static void stopone(int temid, int temidx) => ucsglide.stopid(GameNode.GetFigure(temid), temidx);

    public static void stopall(int temid) => ucsglide.stopself(GameNode.GetFigure(temid));

    /// <summary>Kills every tween of the application without callbacks; with <paramref name="bdestroy"/> also gives back the reserved room.</summary>
    public static void clearall(bool bdestroy)
    {
        var tweens = ShellEnvironment.Engine.Tweens;
        tweens.Clear(bdestroy);
        if (bdestroy && ReferenceEquals(s_reserved, tweens))
            s_reserved = null;
    }

    /// <summary>The library keeps room for the usual number of glides, so the first ones do not grow its lists.</summary>
    internal static void ReserveCapacity(TweenEngine tweens)
    {
        if (ReferenceEquals(s_reserved, tweens))
            return;
        tweens.SetCapacity(ReservedTweens, ReservedSequences);
        s_reserved = tweens;
    }

    // ------------------------------------------------------------------ keys

    /// <summary>Starts <paramref name="key"/>: a fresh empty sequence replaces the key's old one (killed
    /// without completion) and becomes current; it waits, paused, while the object is inactive.</summary>
    public uglide Play(int key)
    {
        Kill(seqDict.GetValueOrDefault(key));
        var sequence = Engine.Tweens.Sequence();
        seqDict[key] = sequence;
        curSeq = sequence;
        if (!SceneObject.ActiveInHierarchy || !Enabled)
            sequence.Pause();
        return this;
    }

    /// <summary>True while <paramref name="key"/> holds a sequence that has neither completed nor been killed.</summary>
    public bool CheckOne(int key) => seqDict.TryGetValue(key, out var sequence) && Running(sequence);

    public void StopOne(int key)
    {
        if (seqDict.Remove(key, out var sequence))
            Kill(sequence);
    }

    public void StopAll()
    {
        foreach (var sequence in seqDict.Values)
            Kill(sequence);
        seqDict.Clear();
    }

    public void SetPauseAll(bool bpause)
    {
        foreach (var sequence in seqDict.Values)
        {
            if (!Running(sequence))
                continue;
            if (bpause && sequence.IsPlaying)
                sequence.Pause();
            else if (!bpause && !sequence.IsPlaying)
                sequence.Play();
        }
    }

    /// <summary>Appends <paramref name="tween"/> to the current sequence. One that cannot join it (no
    /// current sequence, or it has already started) is killed rather than left to run on its own.</summary>
    [LuaHidden]
    public void SetTween(Tween tween)
    {
        if (curSeq is { CanModify: true })
            curSeq.Append(tween);
        else
            tween.Kill();
    }

    [LuaHidden]
    public void SetSequence(Sequence sequence) => SetTween(sequence);

    static bool Running(Sequence sequence) => sequence.IsActive && !sequence.IsComplete();

    // A completed sequence is killed too when auto-kill was off: it has no completion left to skip, and
    // the library would otherwise keep it (and its Lua functions) for good once its key is gone.
    static void Kill(Sequence? sequence)
    {
        if (sequence is { IsActive: true })
            sequence.Kill();
    }

    protected override void OnEnable() => SetPauseAll(false);

    protected override void OnDisable() => SetPauseAll(true);

    protected override void OnDestroy() => StopAll();

    // ------------------------------------------------------------------ sequence settings

    /// <summary>Loops <paramref name="count"/> times (−1 forever) with loop type <paramref name="ttype"/> (0 restart, 1 yoyo, 2 incremental).</summary>
    public uglide setloops(int count, int ttype)
    {
        if (curSeq is null)
            return this;
        if (ttype < 0 || ttype > LastLoopCode)
        {
            zxlogger.logwarning($"uglide.setloops: loop type {ttype} is not one of 0 (restart), 1 (yoyo), 2 (incremental); the loops are left as they were");
            return this;
        }
        curSeq.SetLoops(count, (LoopType)ttype);
        return this;
    }

    /// <summary>True: the sequence runs on real time, whatever the game speed.</summary>
    public uglide setupdate(bool bupdate)
    {
        curSeq?.SetUpdate(bupdate);
        return this;
    }

    public uglide setease(int ease)
    {
        if (curSeq is null)
            return this;
        if (ease < 0 || ease > LastEaseCode)
        {
            zxlogger.logwarning($"uglide.setease: ease code {ease} is outside 0 to {LastEaseCode}; the ease is left as it was");
            return this;
        }
        curSeq.SetEase((Ease)ease);
        return this;
    }

    public uglide setrelative()
    {
        curSeq?.SetRelative();
        return this;
    }

    public uglide setautokill(bool bauto)
    {
        curSeq?.SetAutoKill(bauto);
        return this;
    }

    public uglide setdelay(float time)
    {
        curSeq?.SetDelay(time);
        return this;
    }

    public uglide onstepcomplete(Action? cb)
    {
        if (curSeq is not { IsActive: true })
            return Ignore(cb);
        curSeq.OnStepComplete(Keep(ref CallbacksOf(curSeq).StepComplete, cb));
        return this;
    }

    public uglide oncomplete(Action? cb)
    {
        if (curSeq is not { IsActive: true })
            return Ignore(cb);
        curSeq.OnComplete(Keep(ref CallbacksOf(curSeq).Complete, cb));
        return this;
    }

    public uglide onupdate(Action? cb)
    {
        if (curSeq is not { IsActive: true })
            return Ignore(cb);
        curSeq.OnUpdate(Keep(ref CallbacksOf(curSeq).Update, cb));
        return this;
    }

    /// <summary>Completes at once, without callbacks, every tween whose target is this object's transform.</summary>
    public uglide docomplete()
    {
        Engine.Tweens.CompleteByTarget(Transform, false);
        return this;
    }

    // A sequence's Lua functions are released when it is killed (stopped, replaced, or disposed of after
    // completing), so scripts that glide all the time do not pile up references.
    sealed class SequenceCallbacks
    {
        public Action? StepComplete;
        public Action? Complete;
        public Action? Update;

        public void Release()
        {
            LuaFunction.ReleaseCallback(StepComplete);
            LuaFunction.ReleaseCallback(Complete);
            LuaFunction.ReleaseCallback(Update);
            StepComplete = Complete = Update = null;
        }
    }

    [NotCopied] readonly Dictionary<Sequence, SequenceCallbacks> _callbacks = new(ReferenceEqualityComparer.Instance);

    SequenceCallbacks CallbacksOf(Sequence sequence)
    {
        if (_callbacks.TryGetValue(sequence, out var callbacks))
            return callbacks;
        callbacks = new SequenceCallbacks();
        _callbacks[sequence] = callbacks;
        sequence.OnKill(() =>
        {
            _callbacks.Remove(sequence);
            callbacks.Release();
        });
        return callbacks;
    }

    /// <summary>A Lua function that goes nowhere is released at once.</summary>
    uglide Ignore(Delegate? cb)
    {
        LuaFunction.ReleaseCallback(cb);
        return this;
    }

    /// <summary>Puts <paramref name="cb"/> in <paramref name="slot"/>, releasing the Lua function it replaces.</summary>
    static Action? Keep(ref Action? slot, Action? cb)
    {
        if (!ReferenceEquals(slot, cb))
            LuaFunction.ReleaseCallback(slot);
        slot = cb;
        return cb;
    }

    // ------------------------------------------------------------------ tweens appended

    public uglide domovex(float value, float time, bool b) => Add(Building ? Transform.TweenMoveX(value, time, b) : null);

    public uglide domovey(float value, float time, bool b) => Add(Building ? Transform.TweenMoveY(value, time, b) : null);

    public uglide domovez(float value, float time, bool b) => Add(Building ? Transform.TweenMoveZ(value, time, b) : null);

    public uglide domove(float posx, float posy, float posz, float time, bool b) =>
        Add(Building ? Transform.TweenMove(new Vector3(posx, posy, posz), time, b) : null);

    public uglide dolocalmovex(float value, float time, bool b) => Add(Building ? Transform.TweenLocalMoveX(value, time, b) : null);

    public uglide dolocalmovey(float value, float time, bool b) => Add(Building ? Transform.TweenLocalMoveY(value, time, b) : null);

    public uglide dolocalmovez(float value, float time, bool b) => Add(Building ? Transform.TweenLocalMoveZ(value, time, b) : null);

    public uglide dolocalmove(float posx, float posy, float posz, float time, bool b) =>
        Add(Building ? Transform.TweenLocalMove(new Vector3(posx, posy, posz), time, b) : null);

    public uglide doscalex(float value, float time) => Add(Building ? Transform.TweenScaleX(value, time) : null);

    public uglide doscaley(float value, float time) => Add(Building ? Transform.TweenScaleY(value, time) : null);

    public uglide doscalez(float value, float time) => Add(Building ? Transform.TweenScaleZ(value, time) : null);

    public uglide doscale(float x, float y, float z, float time) => Add(Building ? Transform.TweenScale(new Vector3(x, y, z), time) : null);

    /// <summary>The world rotation toward Euler angles (degrees); mode 0 shortest way, 1 beyond 360°, 2 added on world axes, 3 added on local axes.</summary>
    public uglide dorotate(float x, float y, float z, float time, int mode) =>
        Add(Building && RotateModeOf("dorotate", mode) is { } m ? Transform.TweenRotate(new Vector3(x, y, z), time, m) : null);

    public uglide dolocalrotate(float x, float y, float z, float time, int mode) =>
        Add(Building && RotateModeOf("dolocalrotate", mode) is { } m ? Transform.TweenLocalRotate(new Vector3(x, y, z), time, m) : null);

    /// <summary>The local rotation to that of the Euler angles, the shortest way.</summary>
    public uglide dolocalquaternion(float x, float y, float z, float time) =>
        Add(Building ? Transform.TweenLocalRotateQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)), time) : null);

    /// <summary>Turns toward the world point (sx, sy, sz) with up (tx, ty, tz); flags 2, 4, 8 let only the X, Y, Z angles change (16: no limit).</summary>
    public uglide dolookat(float sx, float sy, float sz, float tx, float ty, float tz, float time, int flags)
    {
        if (!Building)
            return this;
        if ((flags & ~(int)AllAxes) != 0)
        {
            zxlogger.logwarning($"uglide.dolookat: axis flags {flags} are not made of 2 (X), 4 (Y), 8 (Z) and 16 (W); nothing is appended");
            return this;
        }
        return Add(Transform.TweenLookAt(new Vector3(sx, sy, sz), new Vector3(tx, ty, tz), time, (AxisConstraint)flags));
    }

    public uglide dojump(float posx, float posy, float posz, float time, bool b, float jumpPower, int jumps) =>
        Add(Building ? Transform.TweenJump(new Vector3(posx, posy, posz), jumpPower, jumps, time, b) : null);

    public uglide dolocaljump(float posx, float posy, float posz, float time, bool b, float jumpPower, int jumps) =>
        Add(Building ? Transform.TweenLocalJump(new Vector3(posx, posy, posz), jumpPower, jumps, time, b) : null);

    public uglide doanchorposx(float value, float time, bool b) => Add(Building && Transform is UIRect rect ? rect.TweenAnchorPosX(value, time, b) : null);

    public uglide doanchorposy(float value, float time, bool b) => Add(Building && Transform is UIRect rect ? rect.TweenAnchorPosY(value, time, b) : null);

    public uglide doanchorpos2d(float posx, float posy, float time, bool b) =>
        Add(Building && Transform is UIRect rect ? rect.TweenAnchorPos(new Vector2(posx, posy), time, b) : null);

    public uglide dosizedelta(float sizex, float sizey, float time) =>
        Add(Building && Transform is UIRect rect ? rect.TweenSizeDelta(new Vector2(sizex, sizey), time) : null);

    public uglide doimagefillamount(float a, float time) => Add(Building && Own<Image>() is { } image ? image.TweenFillAmount(a, time) : null);

    public uglide doimagefade(float a, float time) => Add(Building && Own<Image>() is { } image ? image.TweenFade(a / ByteScale, time) : null);

    public uglide doimagecolor(float r, float g, float b, float a, float time) =>
        Add(Building && Own<Image>() is { } image ? image.TweenColor(Bytes(r, g, b, a), time) : null);

    public uglide dorawimagefade(float a, float time) => Add(Building && Own<RawImage>() is { } raw ? raw.TweenFade(a / ByteScale, time) : null);

    /// <summary>A float of the raw image's own material; nothing without one.</summary>
    public uglide dorawimagefloat(float val, string? key, float time) =>
        Add(Building && key is not null && Own<RawImage>() is { } raw ? raw.TweenMaterialFloat(key, val, time) : null);

    public uglide dospriterendererfade(float a, float time) =>
        Add(Building && Own<SpriteRenderer>() is { } sprite ? sprite.TweenFade(a / ByteScale, time) : null);

    /// <summary>Types <paramref name="endtext"/> out over the text shown (markup kept whole when the text is rich).</summary>
    public uglide dotextchange(string? endtext, float time) =>
        Add(Building && endtext is not null && Own<Text>() is { } text ? text.TweenText(endtext, time) : null);

    public uglide dotextfade(float a, float time) => Add(Building && Own<Text>() is { } text ? text.TweenFade(a / ByteScale, time) : null);

    public uglide dotextcolor(float r, float g, float b, float a, float time) =>
        Add(Building && Own<Text>() is { } text ? text.TweenColor(Bytes(r, g, b, a), time) : null);

    /// <summary>The canvas group's alpha; the object gets a canvas group when it has none.</summary>
    public uglide docanvasgroupfade(float a, float time)
    {
        if (!Building)
            return this;
        var group = Own<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        return Add(group.TweenFade(a / ByteScale, time));
    }

    /// <summary>The alpha of colour <paramref name="key"/> of the mesh renderer's own material instance.</summary>
    public uglide domeshrendererfade(float a, string? key, float time) =>
        Add(Building && key is not null && Own<MeshRenderer>() is { } mesh ? mesh.TweenMaterialAlpha(key, a / ByteScale, time) : null);

    /// <summary>Float <paramref name="key"/> of the renderer's own material instance.</summary>
    public uglide dorendererfloat(float val, string? key, float time) =>
        Add(Building && key is not null && Own<Renderer>() is { } renderer ? renderer.TweenMaterialFloat(key, val, time) : null);

    public uglide doslidermove(float over, float time) => Add(Building && Own<Slider>() is { } slider ? slider.TweenValue(over, time) : null);

    public uglide doscrollrectmove(float posx, float posy, float time) =>
        Add(Building && Own<ScrollRect>() is { } scroll ? scroll.TweenNormalizedPosition(new Vector2(posx, posy), time) : null);

    /// <summary>Shakes the world position for <paramref name="time"/> s, fading out.</summary>
    public uglide doshake(float time, float strength) =>
        Add(Building ? Transform.TweenShakePosition(time, strength, ShakeVibrato, ShakeRandomness, snapping: false, fadeOut: true) : null);

    /// <summary>True while builder calls can append: a current sequence that has not started.</summary>
    bool Building => curSeq is { CanModify: true };

    uglide Add(Tween? tween)
    {
        if (tween is not null)
            SetTween(tween);
        return this;
    }

    T? Own<T>() where T : Component => SceneObject.GetComponent<T>() is { IsAlive: true } component ? component : null;

    static Color Bytes(float r, float g, float b, float a) => new(r / ByteScale, g / ByteScale, b / ByteScale, a / ByteScale);

    static RotateMode? RotateModeOf(string function, int mode)
    {
        if (mode >= 0 && mode <= LastRotateCode)
            return (RotateMode)mode;
        zxlogger.logwarning($"uglide.{function}: rotation mode {mode} is not one of 0 (fast), 1 (beyond 360), 2 (world axes), 3 (local axes); nothing is appended");
        return null;
    }

    // ------------------------------------------------------------------ count-ups

    /// <summary>Counts from <paramref name="initnum"/> to <paramref name="endnum"/> over <paramref name="time"/> s, reporting every value (the end value twice).</summary>
    public uglide playrisenum(int initnum, int endnum, float time, Action<int>? cb)
    {
        if (!Building)
            return Ignore(cb);
        var rise = new RiseReport<int>(initnum, endnum, cb);
        SetTween(Engine.Tweens.To(rise.Read, rise.Write, endnum, time).OnKill(rise.Release));
        return this;
    }

    public uglide playrisefloat(float initnum, float endnum, float time, Action<float>? cb)
    {
        if (!Building)
            return Ignore(cb);
        var rise = new RiseReport<float>(initnum, endnum, cb);
        SetTween(Engine.Tweens.To(rise.Read, rise.Write, endnum, time).OnKill(rise.Release));
        return this;
    }

    /// <summary>The count-up of a 3-vector; the callback gets its three components.</summary>
    public uglide dorisexyz(float sx, float sy, float sz, float tx, float ty, float tz, float time, Action<float, float, float>? cb)
    {
        if (!Building)
            return Ignore(cb);
        var end = new Vector3(tx, ty, tz);
        Action<Vector3>? report = cb is null ? null : v => cb(v.X, v.Y, v.Z);
        var rise = new RiseReport<Vector3>(new Vector3(sx, sy, sz), end, report, cb);
        SetTween(Engine.Tweens.To(rise.Read, rise.Write, end, time).OnKill(rise.Release));
        return this;
    }
}
