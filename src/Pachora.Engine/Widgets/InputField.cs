using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pachora.Engine;

/// <summary>
/// An editable line of text. A tap gives it the focus; typed text and editing keys then reach it. Text is edited
/// by runes, so a character limit never splits a character. The shown text goes to <see cref="TextComponent"/>.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, ITextReceiver
{
    private readonly List<Rune> runes = [];
    private int caret;
    private Text? textComponent;
    private Text? placeholder;

    public bool Interactable { get; set; } = true;

    public ContentType ContentType { get; set; }

    /// <summary>Most runes accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public char MaskCharacter { get; set; } = '*';

    /// <summary>The field Tab moves to; without one Tab just ends editing.</summary>
    public InputField? Next { get; set; }

    /// <summary>Shows the text (masked where the content type says so).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; Refresh(); }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder
    {
        get => placeholder;
        set { placeholder = value; Refresh(); }
    }

    public WidgetEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when the field loses the focus.</summary>
    public WidgetEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter is pressed.</summary>
    public WidgetEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    // Select all (Ctrl+A) marks the whole text: the next character typed or pasted replaces it, a deletion clears
    // it, and any move of the caret ends it.
    private bool allSelected;

    /// <summary>Set by a form whose check this field failed; the next change of its text clears it.</summary>
    public bool Invalid { get; set; }

    /// <summary>The whole text is selected.</summary>
    public bool AllSelected => allSelected && IsFocused && runes.Count > 0;

    /// <summary>Caret position in runes from the start.</summary>
    public int CaretPosition => caret;

    public bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;

    public string Content
    {
        get
        {
            var sb = new StringBuilder(runes.Count);
            foreach (var r in runes) sb.Append(r.ToString());
            return sb.ToString();
        }
        set
        {
            runes.Clear();
            caret = 0;
            allSelected = false;
            Insert(value ?? "", limitAndFilter: false);
            caret = runes.Count;
            Changed();
        }
    }

    /// <summary>What the field shows: the text, or one mask character per rune.</summary>
    public string DisplayText => IsMasked ? new string(MaskCharacter, runes.Count) : Content;

    /// <summary>The shown text up to the caret, for placing the caret.</summary>
    public string DisplayTextBeforeCaret
    {
        get
        {
            if (IsMasked) return new string(MaskCharacter, caret);
            var sb = new StringBuilder();
            for (var i = 0; i < caret; i++) sb.Append(runes[i].ToString());
            return sb.ToString();
        }
    }

    public void Focus() => World.Input.Focus(this);

    public void OnPointerClick(Vector2 canvasPoint)
    {
        if (Interactable) Focus();
    }

    public void ReceiveText(string text)
    {
        if (!Interactable) return;
        var replaced = AllSelected;
        allSelected = false;
        var before = replaced ? Content : null;
        if (replaced)
        {
            runes.Clear();
            caret = 0;
        }
        var count = runes.Count;
        Insert(text, limitAndFilter: true);
        if (runes.Count != count || (replaced && Content != before)) Changed();
    }

    public void ReceiveKey(Key key)
    {
        if (key == Key.SelectAll)
        {
            allSelected = runes.Count > 0;
            caret = runes.Count;
            return;
        }
        if (AllSelected && key is Key.Backspace or Key.Delete && Interactable)
        {
            allSelected = false;
            runes.Clear();
            caret = 0;
            Changed();
            return;
        }
        allSelected = false;
        switch (key)
        {
            case Key.Backspace when caret > 0 && Interactable:
                runes.RemoveAt(--caret);
                Changed();
                break;
            case Key.Delete when caret < runes.Count && Interactable:
                runes.RemoveAt(caret);
                Changed();
                break;
            case Key.Left:
                caret = Boundary(caret, forward: false);
                break;
            case Key.Right:
                caret = Boundary(caret, forward: true);
                break;
            case Key.Home:
                caret = 0;
                break;
            case Key.End:
                caret = runes.Count;
                break;
            case Key.Enter:
                OnSubmit.Invoke(Content);
                World.Input.Focus(null);
                break;
            case Key.Tab:
                World.Input.Focus(Next is { IsActiveAndEnabled: true, Interactable: true } next ? next : null);
                break;
        }
    }

    public void OnFocusChanged(bool focused)
    {
        IsFocused = focused;
        allSelected = false;
        if (focused) caret = runes.Count;
        else OnEndEdit.Invoke(Content);
    }

    protected override void Awake() => Refresh();

    protected override void OnDisable()
    {
        if (IsFocused) World.Input.Focus(null);
    }

    private void Insert(string text, bool limitAndFilter)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (limitAndFilter)
            {
                if (CharacterLimit > 0 && runes.Count >= CharacterLimit) break;
                if (!Accepts(rune)) continue;
            }
            runes.Insert(caret++, rune);
        }
    }

    // The caret steps over a whole character as a reader sees it (a letter with its marks, an emoji with its joiners),
    // not into the middle of one, where it could not be shown.
    private int Boundary(int from, bool forward)
    {
        var previous = 0;
        var at = 0;
        var e = StringInfo.GetTextElementEnumerator(Content);
        while (e.MoveNext())
        {
            var next = at + ((string)e.Current).EnumerateRunes().Count();
            if (forward && next > from) return next;
            if (!forward && next >= from) return from > at ? at : previous;
            previous = at;
            at = next;
        }
        return forward ? runes.Count : previous;
    }

    private bool Accepts(Rune rune) => ContentType switch
    {
        ContentType.IntegerNumber => Rune.IsDigit(rune) || (rune.Value == '-' && caret == 0 && (runes.Count == 0 || runes[0].Value != '-')),
        ContentType.Digits or ContentType.Pin => rune.Value is >= '0' and <= '9',
        ContentType.Phone => rune.Value is >= '0' and <= '9' || (rune.Value == '+' && caret == 0 && (runes.Count == 0 || runes[0].Value != '+')),
        _ => true,
    };

    private void Changed()
    {
        Invalid = false;
        Refresh();
        OnValueChanged.Invoke(Content);
    }

    private void Refresh()
    {
        // A field cleared while its scene is torn down may outlive its text nodes by a moment.
        if (TextComponent is { IsDestroyed: false, Node.IsDestroyed: false }) TextComponent.Content = DisplayText;
        if (Placeholder is { IsDestroyed: false, Node.IsDestroyed: false }) Placeholder.Node.SetActive(runes.Count == 0);
    }
}
