using System.Numerics;
using Nubiro.Engine.UI;

namespace Nubiro.Engine.Tests.UI;

public class ScrollIntoViewTests
{
    /// <summary>A 400x300 vertical view with ten 100-high rows in a column, optionally scaled and already scrolled.</summary>
    private static (UiFixture f, ScrollRect view) Make(float scale, float scrolledTo)
    {
        var f = new UiFixture();
        var view = UiBuilder.ScrollView("List", f.Root, Vector2.Zero, new Vector2(400, 300));
        view.Horizontal = false;
        view.Transform.LocalScale = new Vector3(scale, scale, 1);
        var content = view.Content!;
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++) UiBuilder.Image("Row" + i, content, Vector2.Zero, new Vector2(400, 100));
        f.Host.Step(2);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, scrolledTo);
        f.Host.Step(2);
        return (f, view);
    }

    public static TheoryData<float, float, int, int, float> Cases => new()
    {
        // scale, scrolled to, first row, last row, where the content ends up
        { 1f, 0, 0, 1, 0 },      // already in view: nothing moves
        { 1f, 0, 4, 5, 300 },    // below: the least move, the last row's bottom at the view's bottom
        { 1f, 0, 4, 8, 400 },    // taller than the view: the first row's top at the view's top
        { 1f, 600, 2, 2, 200 },  // above: up to the first row's top
        { 0.5f, 0, 4, 5, 300 },  // a view drawn at half size moves by the same content units
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_come_into_view_by_the_least_move(float scale, float scrolledTo, int first, int last, float expected)
    {
        var (f, view) = Make(scale, scrolledTo);
        using var _ = f;
        var rows = view.Content!;
        view.ScrollIntoView((RectTransform)rows.GetChild(first), (RectTransform)rows.GetChild(last));
        Approx.Equal(expected, rows.AnchoredPosition.Y);
        f.Host.Step(3);
        // It stays there: the view's own movement does not pull it back.
        Approx.Equal(expected, rows.AnchoredPosition.Y);
        var seen = view.Viewport.ScreenRect;
        Assert.True(((RectTransform)rows.GetChild(first)).ScreenRect.YMin >= seen.YMin - 0.5f);
        if (last - first < 3) Assert.True(((RectTransform)rows.GetChild(last)).ScreenRect.YMax <= seen.YMax + 0.5f);
    }
}
