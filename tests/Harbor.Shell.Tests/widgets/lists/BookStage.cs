using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Lists;

/// <summary>
/// A 601 × 400 book at the screen's centre (pages 300 wide), wired as a content template would be: the
/// two clip areas are stencil masks with hidden graphics, the shadows carry group transparency, and the
/// page template is an image. Lua's render callback records which record each page object shows.
/// </summary>
internal sealed class BookStage : IDisposable
{
    public const float PageWidth = 300;
    public const float PageHeight = 400;

    public BookStage()
    {
        var bookRect = Stage.Rect("book", new Vector2(2 * PageWidth + 1, PageHeight));
        var template = Stage.Panel("page", new Vector2(-0.5f, 0), parent: bookRect);
        template.SceneObject.AddComponent<BookItem>();
        Book = bookRect.SceneObject.AddComponent<BookView>();
        Book.moldItem = template.SceneObject.GetComponent<BookItem>();
        Book.NextPageClip = Clip("next", bookRect);
        Book.ClippingPlane = Clip("clip", bookRect);
        Book.ShadowL = Shadow("shadowL", bookRect);
        Book.ShadowR = Shadow("shadowR", bookRect);
        Stage.Name("book", bookRect.SceneObject);
        Stage.Lua.Run("""
            shown, changes = {}, {}
            function records(n) local t = {} for i = 1, n do t[i] = { name = "page" .. i } end return t end
            ubookview.setitemrender(book, nil, function(id, idx, rec) shown[id] = idx end)
            ubookview.setchangelistener(book, nil, function(idx) changes[#changes + 1] = idx end)
            """);
        Stage.Step();
    }

    public ListStage Stage { get; } = new();

    public BookView Book { get; }

    UIRect Clip(string name, UIRect book)
    {
        var rect = Stage.Rect(name, Vector2.Zero, parent: book);
        var image = rect.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        rect.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        return rect;
    }

    UIRect Shadow(string name, UIRect book)
    {
        var rect = Stage.Rect(name, Vector2.Zero, parent: book);
        rect.SceneObject.AddComponent<Image>().RaycastTarget = false;
        rect.SceneObject.AddComponent<CanvasGroup>();
        return rect;
    }

    public void SetItems(int count) => Stage.Lua.Run($"ubookview.setitems(book, nil, records({count}), true)");

    /// <summary>The 1-based record the slot's page object was last filled with (0: never).</summary>
    public int Shown(int slot) => (int)Stage.Number($"shown[{Book.pages[slot]!.m_objid}] or 0");

    public int[] Changes => Stage.Lua.Eval("table.unpack(changes)").Select(Convert.ToInt32).ToArray();

    /// <summary>Asserts that every slot holding a record shows <c>_curindex + slot − 2</c> and that only
    /// the current spread is active.</summary>
    public void AssertSpreadAtRest(int count)
    {
        var c = Book._curindex;
        for (var slot = 0; slot < 6; slot++)
        {
            var record = c + slot - 2;
            if (record >= 0 && record < count)
                Assert.Equal(record + 1, Shown(slot));
            var page = Book.pages[slot]!;
            Assert.Same(Book.Transform, page.Transform.Parent);
            Assert.Equal(slot == 2 || (slot == 3 && c < count - 1), page.SceneObject.ActiveSelf);
            Assert.Equal(slot % 2 == 1 ? PageMode.Right : PageMode.Left, page.pageMode);
            // At rest every page lies on its own side of the binding.
            var x = Book.transformPoint(page.Rect.Position).X;
            Assert.Equal(slot % 2 == 1 ? 0 : -PageWidth, x, 2);
        }
    }

    public void Dispose() => Stage.Dispose();
}
