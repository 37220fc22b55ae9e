using Nubiro.Engine.Text;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>A text widget whose assigned text is a localisation key: it shows the key's text (the key itself when there is none).</summary>
public class LocaliseText : Text
{
    private bool _assignedOnce;
    private string _key = "";

    /// <summary>The key last assigned (the shown text is its text).</summary>
    public string Key => _key;

    /// <summary>Read: the shown text. Write: a key; absent or empty shows nothing.</summary>
    public override string text
    {
        get => base.text;
        set
        {
            _key = value ?? "";
            if (string.IsNullOrEmpty(value)) SetText("");
            else
            {
                var candidate = Localise(value);
                SetText(string.IsNullOrEmpty(candidate) ? value : candidate);
            }
            SetVerticesDirty();
        }
    }

    /// <summary>The text of a key (<see cref="LocalisationHandler.Localise"/>).</summary>
    public string Localise(string txt) => LocalisationHandler.Localise(txt);

    /// <summary>A text typed into a screen is a key: it is looked up when the widget first runs.</summary>
    protected override void Start()
    {
        base.Start();
        if (_assignedOnce) return;
        _assignedOnce = true;
        text = _key.Length > 0 ? _key : base.text;
    }
}
