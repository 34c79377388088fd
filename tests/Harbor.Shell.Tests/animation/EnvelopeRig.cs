using System.Numerics;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Widgets.Graphics;

namespace Harbor.Shell.Tests.Animation;

/// <summary>
/// An envelope 300×200 wired as a mail window's template would wire it: the cover's mask 60 high (so the
/// cover travels 60), a letter root 100 high inside (so the letter travels 110), and optionally a letter
/// sheet 260×90 with its flaps and masks under the letter view.
/// </summary>
internal sealed class EnvelopeRig : IDisposable
{
    public EnvelopeRig(bool withLetter = true)
    {
        var root = Canvas.Rect("envelope", new Vector2(300, 200));
        var obj = root.SceneObject;
        Envelope = Canvas.Add<EnvelopeAnimation>(root);
        Envelope.mask1 = Canvas.Rect("mask1", new Vector2(300, 120), new Vector2(0, -40), obj);
        Envelope.mask2 = Canvas.Rect("mask2", new Vector2(300, 60), new Vector2(0, 70), obj);
        Envelope.cover1 = Canvas.Rect("cover1", new Vector2(300, 100), new Vector2(0, -50), obj);
        Envelope.cover2 = Canvas.Rect("cover2", new Vector2(300, 60), new Vector2(0, 72), obj);
        Envelope.shadowL = Canvas.Rect("shadowL", new Vector2(10, 60), new Vector2(-140, 50), obj);
        Envelope.shadowR = Canvas.Rect("shadowR", new Vector2(10, 60), new Vector2(140, 50), obj);
        Envelope.rootMail = Canvas.Rect("rootMail", new Vector2(280, 100), new Vector2(0, -20), Envelope.mask1.SceneObject);
        Envelope.rootout = Canvas.Rect("rootout", new Vector2(280, 100), new Vector2(0, -20), obj);
        Envelope.mailview = Canvas.Rect("mailview", new Vector2(260, 90), parent: Envelope.rootMail.SceneObject);
        Envelope.offset = 30;
        if (withLetter)
            Envelope.MailAni = LetterRig.Build(Canvas, Envelope.mailview);
        Canvas.Step();
    }

    public WidgetCanvas Canvas { get; } = new();

    public EnvelopeAnimation Envelope { get; }

    public MailAnimation Letter => Envelope.MailAni!;

    public void Dispose() => Canvas.Dispose();
}

/// <summary>A letter sheet 260×90 with two 45-high flaps, their masks and the content, for <see cref="MailAnimation"/>.</summary>
internal static class LetterRig
{
    public static MailAnimation Build(WidgetCanvas canvas, UIRect parent)
    {
        var sheet = canvas.Rect("sheet", new Vector2(260, 90), parent: parent.SceneObject);
        var obj = sheet.SceneObject;
        var letter = canvas.Add<MailAnimation>(sheet);
        letter.mask1 = canvas.Rect("mask1", new Vector2(300, 40), new Vector2(0, -10), obj);
        letter.mask2 = canvas.Rect("mask2", new Vector2(260, 45), new Vector2(0, 20), obj);
        letter.mask3 = canvas.Rect("mask3", new Vector2(260, 45), new Vector2(0, -25), obj);
        letter.up = canvas.Rect("up", new Vector2(260, 45), parent: letter.mask2.SceneObject);
        letter.down = canvas.Rect("down", new Vector2(260, 45), parent: letter.mask3.SceneObject);
        letter.mail = canvas.Rect("mail", new Vector2(240, 80), new Vector2(5, 3), letter.mask1.SceneObject);
        return letter;
    }
}
