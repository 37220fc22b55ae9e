using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

/// <summary>Draws a line under the text widget on the same object, as wide as the text's first line and in its colour.</summary>
public sealed class Underline : Component
{
    public int underlineStart;
    public int underlineEnd;
    private Text? text;
    private GameObject? lineObject;
    private Image? lineImage;
    private RectTransform? lineRect;

    /// <summary>The line's rectangle (the child "Underline"), once the component ran.</summary>
    public RectTransform? LineRect => lineRect;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text is null)
        {
            Log.Warning("Underline: no text widget on '" + Name + "'");
            return;
        }
        lineObject = UiBuilder.Object("Underline", Transform);
        lineImage = lineObject.AddComponent<Image>();
        lineImage.Color = text.Color;
        lineImage.RaycastTarget = false;
        lineRect = lineObject.Rt();
        var pivot = text.RectTransform.Pivot;
        lineRect.SetAnchors(pivot, pivot);
        lineRect.Pivot = new Vector2(0.5f, 0.5f);
        underlineStart = 0;
        underlineEnd = text.CharacterCount;
    }

    protected override void Update()
    {
        if (text is null || lineRect is null || lineImage is null) return;
        try
        {
            underlineStart = 0;
            underlineEnd = text.CharacterCount;
            var layout = text.Layout;
            if (underlineEnd <= underlineStart || layout.Lines.Count == 0)
            {
                lineRect.SizeDelta = Vector2.Zero;
                return;
            }
            // The first line only: from the caret before the first character to the caret after the last one on it.
            var firstLine = layout.Lines[0];
            var end = Math.Min(underlineEnd, firstLine.FirstChar + firstLine.CharCount);
            var c0 = text.GetCaretLocal(underlineStart, out var h);
            var c1 = text.GetCaretLocal(end, out _);
            // Anchored at the text's pivot, the line's position is in the text's local space (pivot origin, y up).
            lineRect.AnchoredPosition = new Vector2((c0.X + c1.X) * 0.5f, c0.Y - h);
            lineRect.SizeDelta = new Vector2(MathF.Abs(c0.X - c1.X), MathF.Max(1f, h / 10f));
            lineImage.Color = text.Color;
        }
        catch (Exception ex)
        {
            Log.Warning("Underline: " + ex.Message);
        }
    }
}
