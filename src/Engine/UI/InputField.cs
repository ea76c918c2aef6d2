using System.Text;
using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// A one-line text input. A click focuses it; while focused, typed characters are appended, Backspace removes the last
/// one, and Enter or a press anywhere else ends the editing. <see cref="textComponent"/> shows the text,
/// <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    public Label? textComponent;
    public Label? placeholder;
    public bool interactable = true;
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    /// <summary>A click that focuses the field selects its whole text: the first key typed replaces it (a number
    /// field is typed over, not appended to).</summary>
    public bool selectAllOnFocus;
    /// <summary>After each change of the text.</summary>
    public readonly UIEvent onValueChanged = new();
    /// <summary>When an editing ends.</summary>
    public readonly UIEvent onEndEdit = new();

    string _text = "";
    public bool isFocused { get; private set; }
    /// <summary>The whole text is selected: typing replaces it, Backspace empties it.</summary>
    public bool isAllSelected { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, notify: false);
    }

    void SetText(string? value, bool notify)
    {
        var v = value ?? "";
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        bool changed = v != _text;
        _text = v;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(sceneObject);
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.text = _text;
        placeholder?.sceneObject.SetActive(_text.Length == 0);
    }

    protected internal override void Awake() => Refresh();

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable || e.button != PointerButton.Primary) return;
        if (!isFocused && selectAllOnFocus) isAllSelected = _text.Length > 0;
        isFocused = true;
    }

    /// <summary>Types text as the keyboard would (scripts and tests).</summary>
    public void Type(string s)
    {
        if (!isFocused || string.IsNullOrEmpty(s)) return;
        bool replace = isAllSelected;
        isAllSelected = false;
        SetText(replace ? s : _text + s, notify: true);
    }

    public void DeleteLast()
    {
        if (!isFocused || _text.Length == 0) return;
        if (isAllSelected)
        {
            isAllSelected = false;
            SetText("", notify: true);
            return;
        }
        // A surrogate pair goes as one character.
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        SetText(_text[..^cut], notify: true);
    }

    public void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        isAllSelected = false;
        onEndEdit.Invoke(sceneObject);
    }

    protected internal override void OnDisable() => isFocused = isAllSelected = false;

    protected internal override void Update()
    {
        if (!isFocused) return;
        var f = Input.Input.current;
        // A press that lands elsewhere ends the editing.
        if (f.touches.Count > 0 && f.touches[0].phase == Input.TouchPhase.Began)
        {
            var hit = sceneObject.scene?.eventSystem.Raycast(f.touches[0].position, out _);
            if (hit == null || (hit != sceneObject && !hit.IsChildOf(sceneObject))) { EndEdit(); return; }
        }
        if (f.chars.Count > 0)
        {
            var sb = new StringBuilder();
            foreach (var c in f.chars)
                if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) sb.Append(char.ConvertFromUtf32(c));
            Type(sb.ToString());
        }
        if (f.keysPressed.Contains(KeyboardKey.Backspace)) DeleteLast();
        if (f.keysPressed.Contains(KeyboardKey.Enter) || f.keysPressed.Contains(KeyboardKey.KpEnter)) EndEdit();
    }
}
