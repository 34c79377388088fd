using Harbor.Engine.Content;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Widgets.Graphics;

namespace Harbor.Shell.Tests.Animation;

/// <summary>The animators wired to the rectangles and components of their own template, as content ships them.</summary>
public sealed class AnimatorTemplateTests
{
    // An envelope whose letter sheet unfolds, a ripple of two rings and a growing bar.
    const string Mold = """
        {"mold": 1, "root": {"name": "mailwindow", "transform": {"type": "UIRect", "fields": {"sizeDelta": [400, 400]}},
          "children": [
            {"name": "envelope", "transform": {"type": "UIRect", "fields": {"sizeDelta": [300, 200]}},
             "components": [{"type": "EnvelopeAnimation", "fields": {
               "anitime": 0.1, "offset": 30,
               "mask1": {"ref": 2}, "mask2": {"ref": 3}, "cover2": {"ref": 4}, "rootMail": {"ref": 5},
               "mailview": {"ref": 6}, "rootout": {"ref": 7}, "MailAni": {"ref": 8}}}],
             "children": [
               {"name": "mask1", "id": 2, "transform": {"type": "UIRect", "fields": {"sizeDelta": [300, 120], "anchoredPosition": [0, -40]}},
                "children": [
                  {"name": "rootMail", "id": 5, "transform": {"type": "UIRect", "fields": {"sizeDelta": [280, 100]}},
                   "children": [
                     {"name": "mailview", "id": 6, "transform": {"type": "UIRect", "fields": {"sizeDelta": [260, 90]}},
                      "children": [
                        {"name": "sheet", "id": 8, "transform": {"type": "UIRect", "fields": {"sizeDelta": [260, 90]}},
                         "components": [{"type": "MailAnimation", "fields": {"angle": 10, "mask1": {"ref": 9}, "mail": {"ref": 10}}}],
                         "children": [
                           {"name": "fold", "id": 9, "transform": {"type": "UIRect", "fields": {"sizeDelta": [300, 40]}},
                            "children": [{"name": "content", "id": 10, "transform": {"type": "UIRect"}}]}]}]}]}]},
               {"name": "mask2", "id": 3, "transform": {"type": "UIRect", "fields": {"sizeDelta": [300, 60], "anchoredPosition": [0, 70]}}},
               {"name": "cover2", "id": 4, "transform": {"type": "UIRect"}, "components": [{"type": "Image"}]},
               {"name": "rootout", "id": 7, "transform": {"type": "UIRect"}}]},
            {"name": "ripple", "transform": {"type": "UIRect"},
             "components": [{"type": "LightCircleEffect", "fields": {"vcircleImg": [{"ref": 11}, {"ref": 12}], "delaytm": 0.5}}],
             "children": [
               {"name": "ring1", "id": 11, "transform": {"type": "UIRect"}, "components": [{"type": "Image"}]},
               {"name": "ring2", "id": 12, "transform": {"type": "UIRect"}, "components": [{"type": "Image"}]}]}]}}
        """;

    [Fact]
    public void Fields_take_the_copies_of_the_rectangles_and_components_they_name()
    {
        using var canvas = new WidgetCanvas();
        var template = TemplateReader.Load(canvas.Engine, "mailwindow.mold", Mold)!;
        Assert.NotNull(template);

        var window = canvas.Engine.Instantiate(template, canvas.CanvasObject.Transform);
        canvas.Step();

        var envelope = window.Transform.Find("envelope")!.SceneObject.GetComponent<EnvelopeAnimation>()!;
        Assert.Same(window.Transform.Find("envelope/mask1"), envelope.mask1);
        Assert.Same(window.Transform.Find("envelope/mask1/rootMail/mailview"), envelope.mailview);
        Assert.IsType<UIRect>(envelope.rootout);
        Assert.Same(window.Transform.Find("envelope/mask1/rootMail/mailview/sheet")!.SceneObject, envelope.MailAni!.SceneObject);
        Assert.Same(window.Transform.Find("envelope/mask1/rootMail/mailview/sheet/fold/content"), envelope.MailAni.mail);
        Assert.Null(envelope.shadowL);
        Assert.Equal((0.1f, 30f, 10f), (envelope.anitime, envelope.offset, envelope.MailAni.angle));
        Assert.Equal(60f, envelope.dis2);

        var ripple = window.Transform.Find("ripple")!.SceneObject.GetComponent<LightCircleEffect>()!;
        Assert.Equal(["ring1", "ring2"], ripple.vcircleImg.Select(ring => ring!.SceneObject.Name));
        Assert.All(ripple.vcircleImg, ring => Assert.True(ring!.SceneObject.Transform.IsChildOf(window.Transform)));
        Assert.Equal(2, ripple.vtimer.Count);

        var opened = false;
        envelope.PlayOpen(() => opened = true);
        canvas.Step(60);
        Assert.True(opened);
        Assert.Same(envelope.rootout, envelope.mailview!.Parent);
    }

    [Theory]
    [InlineData("\"mask1\": {\"ref\": 4, \"component\": \"Image\"}", "the reference gives a Image, the field needs a UIRect")]
    [InlineData("\"MailAni\": {\"ref\": 3}", "has no MailAnimation component")]
    [InlineData("\"openCallBack\": {\"ref\": 3}", "has no field or settable property of that name")]
    [InlineData("\"mask2\": {\"ref\": 99}", "no object of the template has the id 99")]
    public void A_wrong_wiring_fails_the_template_naming_the_field(string field, string problem)
    {
        using var canvas = new WidgetCanvas();
        var lines = new List<string>();
        void OnLine(Harbor.Engine.Diagnostics.LogLevel level, string text) => lines.Add(text);
        Harbor.Engine.Diagnostics.EngineLog.MessageLogged += OnLine;
        try
        {
            var mold = Mold.Replace("\"anitime\": 0.1", field + ", \"anitime\": 0.1");
            Assert.Null(TemplateReader.Load(canvas.Engine, "mailwindow.mold", mold));
        }
        finally
        {
            Harbor.Engine.Diagnostics.EngineLog.MessageLogged -= OnLine;
        }

        var line = Assert.Single(lines, l => l.StartsWith("Template \"mailwindow.mold\"", StringComparison.Ordinal));
        Assert.Contains("mailwindow/envelope", line);
        Assert.Contains("EnvelopeAnimation.", line);
        Assert.Contains(problem, line);
    }
}
