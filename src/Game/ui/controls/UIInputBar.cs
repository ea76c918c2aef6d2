/*
 * Wraps an input field and its placeholder label behind plain properties and reports edits to a
 * single receiver. On waking it subscribes to the field's events, then fills texts and colours
 * from their keys and lays itself out. Either element may be missing: reads then return an empty
 * string, 0 or black, and writes to it are dropped.
 */
using Engine;
using Engine.UI;
using Game.app;

namespace Game.ui;

/// <summary>
/// Receives the edits of a bar; the bar passes itself, so one receiver can serve several bars and
/// tell them apart.
/// </summary>
public interface IUIInputBarDelegate
{
    void OnUIInputBarValueChanged(UIInputBar bar);
    void OnUIInputBarEnd(UIInputBar bar);
}

/// <summary>A text input with a placeholder, both filled from language and colour keys.</summary>
public class UIInputBar : UIView
{
    public InputField? inputField;
    public Label? titlePlaceHold;
    public string keyTextPlaceHold = "";
    public string keyColorPlaceHold = "";
    /// <summary>
    /// The one receiver of change and end events; while it is null, both are ignored.
    /// </summary>
    public IUIInputBarDelegate? iDelegate;

    /// <summary>
    /// The label that draws the typed text, looked up through the field on each use, so it is null
    /// when there is no field.
    /// </summary>
    Label? textLabel => inputField?.textComponent;

    public string text
    {
        get => inputField?.text ?? "";
        set
        {
            if (inputField != null) inputField.text = value;
            LayOut();
        }
    }

    public string textPlaceHold
    {
        get => titlePlaceHold?.text ?? "";
        set
        {
            if (titlePlaceHold != null) titlePlaceHold.text = value;
            LayOut();
        }
    }

    public int fontSize
    {
        get => textLabel?.fontSize ?? 0;
        set
        {
            if (textLabel != null) textLabel.fontSize = value;
            LayOut();
        }
    }

    public int fontSizePlaceHold
    {
        get => titlePlaceHold?.fontSize ?? 0;
        set
        {
            if (titlePlaceHold != null) titlePlaceHold.fontSize = value;
            LayOut();
        }
    }

    public Color color
    {
        get => textLabel?.color ?? Color.black;
        set { if (textLabel != null) textLabel.color = value; }
    }

    public Color colorPlaceHold
    {
        get => titlePlaceHold?.color ?? Color.black;
        set { if (titlePlaceHold != null) titlePlaceHold.color = value; }
    }

    protected override void Awake()
    {
        if (inputField != null)
        {
            inputField.onValueChanged.AddListener(OnInputFieldValueChanged);
            inputField.onEndEdit.AddListener(OnInputFieldEnd);
        }
        UpdateLanguage();
        Log.Debug("keyColor=" + keyColor);
        // Colours are applied only where a key is set; a blank key leaves the element's own
        // colour. This happens on waking and is not repeated by UpdateLanguage.
        if (!Common.isBlankString(keyColor)) color = GetKeyColor();
        if (!Common.isBlankString(keyColorPlaceHold)) colorPlaceHold = GetColorOfKey(keyColorPlaceHold);
        LayOut();
    }

    public override void UpdateLanguage()
    {
        // With a text key set, every language update overwrites what the user has typed; leave the
        // key blank to keep the input.
        if (!Common.isBlankString(keyText) && inputField != null) inputField.text = GetKeyText();
        if (!Common.isBlankString(keyTextPlaceHold) && titlePlaceHold != null) titlePlaceHold.text = GetTextOfKey(keyTextPlaceHold);
        LayOut();
    }

    /// <summary>
    /// Reads the current text back through the property, as the event hands over no value.
    /// </summary>
    public void OnInputFieldValueChanged()
    {
        if (iDelegate == null) return;
        Log.Debug("OnInputFieldValueChanged text=" + text);
        iDelegate.OnUIInputBarValueChanged(this);
    }

    public void OnInputFieldEnd()
    {
        if (iDelegate == null) return;
        Log.Debug("OnInputFieldEnd text=" + text);
        iDelegate.OnUIInputBarEnd(this);
    }
}
