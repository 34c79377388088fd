using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tests.UI.Text;

public class TextGeneratorAllocationTests
{
    [Fact]
    public void A_warm_layout_allocates_nothing()
    {
        var generator = new TextGenerator(TestFonts.Registry());
        var settings = new TextGenerationSettings
        {
            FontSize = 18,
            GenerationExtents = new Vector2(160f, 90f),
            ResizeTextForBestFit = true,
            ResizeTextMinSize = 10,
            ResizeTextMaxSize = 24,
        };
        string[] texts =
        [
            "Some <b>bold</b>, <i>italic</i> and <color=#ff8800>coloured</color> words that wrap.",
            "中文的文字<quad Size=20 Width=1.5>也要<size=24>换行</size>，好",
        ];
        void LayOutAll()
        {
            foreach (var text in texts)
            {
                generator.Populate(text, settings);
                generator.GetPreferredWidth(text, settings);
                generator.GetPreferredHeight(text, settings);
            }
        }
        LayOutAll();

        // The runtime's tiering can still allocate once on a busy machine; a layout that allocates would show in
        // every window, so the quietest of a few windows must be zero.
        long allocated = long.MaxValue;
        for (var window = 0; window < 5 && allocated != 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++) LayOutAll();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}
