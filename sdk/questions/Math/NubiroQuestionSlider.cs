using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The number line beside the answer slider: writes the numbers into a row of labels and, while the slider
/// moves, shows the number under the handle large and coloured and the number it left small and faded.
/// Each label and its text child are named by the label's number, so a label is found by the slider's value.
/// </summary>
public sealed class NubiroQuestionSlider : Component
{
    public Color SelectedColor = new(0.16f, 0.33f, 0.75f, 1f);
    public Color FadeColor = new(0.30f, 0.17f, 0.07f, 0.55f);
    public int SelectedSize = 40;
    public int FadeSize = 28;
    /// <summary>Distance from a row's ends to the first and last value's place (half the handle's width).</summary>
    public float EndMargin = 32;
    private Slider? _slider;
    private GameObject? _numbersSmall, _numbersBig;
    public int previousNumber;
    private bool _small = true;

    protected override void Start() => SetupSlider();

    public void SetupSlider()
    {
        _slider ??= GetComponent<Slider>();
        var parent = Transform.ParentTransform;
        _numbersSmall ??= parent?.Find("NumbersSmall")?.GameObject;
        _numbersBig ??= parent?.Find("NumbersBig")?.GameObject;
    }

    private GameObject? Row => _small ? _numbersSmall : _numbersBig;

    /// <summary>Labels the row in use with min, min + step, ...; the step is (max − min + 1) / labels, cut to a whole number.</summary>
    public void SetupNumbers(int min, int max, bool small)
    {
        _small = small;
        SetupSlider();
        _numbersSmall?.SetActive(small);
        _numbersBig?.SetActive(!small);
        var row = Row;
        if (row is null) return;
        var n = row.Transform.ChildCount;
        if (n == 0) return;
        var step = Math.Max(1, (max - min + 1) / n);
        var rowWidth = (row.Transform as RectTransform)?.SizeDelta.X ?? 0;
        for (var i = 0; i < n; i++)
        {
            var label = row.Transform.GetChild(i);
            var value = min + i * step;
            // A label beyond the slider's range is hidden; the others sit where the handle stands at their value.
            label.GameObject.SetActive(value <= max);
            if (label is RectTransform rt && rowWidth > 0)
            {
                var t = max > min ? (value - min) / (float)(max - min) : 0.5f;
                rt.AnchoredPosition = new System.Numerics.Vector2(-rowWidth / 2 + EndMargin + t * (rowWidth - 2 * EndMargin), rt.AnchoredPosition.Y);
            }
            var number = value.ToString(CultureInfo.InvariantCulture);
            label.GameObject.Name = number;
            var text = label.ChildCount > 0 ? label.GetChild(0) : null;
            if (text is not null)
            {
                text.GameObject.Name = number;
                if (text.GetComponent<Text>() is { } t) t.text = number;
            }
            Style(label, i == 0);
        }
        previousNumber = min;
    }

    /// <summary>The slider's value changed: the left number fades, the new one is selected; a value without a label changes nothing there.</summary>
    public void ValueChange()
    {
        var row = Row;
        if (row is null || _slider is null) return;
        if (row.Transform.Find(previousNumber.ToString(CultureInfo.InvariantCulture)) is { } left) Style(left, false);
        previousNumber = (int)Math.Floor(_slider.Value);
        if (row.Transform.Find(previousNumber.ToString(CultureInfo.InvariantCulture)) is { } now) Style(now, true);
    }

    private void Style(Transform label, bool selected)
    {
        var target = _small ? (label.ChildCount > 0 ? label.GetChild(0) : null) : label;
        if (target?.GetComponent<Text>() is not { } t) return;
        t.Color = selected ? SelectedColor : FadeColor;
        t.FontSize = selected ? SelectedSize : FadeSize;
    }
}
