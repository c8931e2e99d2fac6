using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The field of "Play a board code": letters and digits as typed (or pasted) go in, Backspace takes the
/// last one out, Enter plays. A code that cannot be read stays in the field with the line that says why.
/// </summary>
public sealed class BoardCodeEntry : Component
{
    public const string Placeholder = "XXXX-XXXX";
    const int MaxTyped = 16;

    public TextLabel? codeText;
    public TextLabel? problemText;

    string typed = "";

    protected override void OnEnable()
    {
        typed = "";
        Show();
        if (problemText != null) problemText.Text = "";
    }

    protected override void Update()
    {
        var input = Input;
        bool changed = false;
        foreach (char c in input.Typed)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') continue;
            if (typed.Length >= MaxTyped) break;
            typed += char.ToUpperInvariant(c);
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && typed.Length > 0)
        {
            typed = typed[..^1];
            changed = true;
        }
        if (input.Ctrl && input.GetKeyDown(Key.V)) Paste();
        else if (changed) Show();
        if (input.GetKeyDown(Key.Enter)) B_Play();
    }

    public void B_Paste()
    {
        SoundManager.instance?.ButtonTap();
        Paste();
    }

    void Paste()
    {
        string text = Engine.App.ReadClipboard().Trim();
        typed = text.Length > MaxTyped ? text[..MaxTyped] : text;
        Show();
    }

    public void B_Play()
    {
        SoundManager.instance?.ButtonTap();
        if (SharedBoards.StartCode(Engine, typed)) return;
        // the line stays here, where the code is; the screen's own line is not needed twice
        string? line = PlaySession.Of(Engine).TakeMessage();
        if (problemText != null && line != null) problemText.Text = line;
    }

    void Show()
    {
        if (codeText == null) return;
        codeText.Text = typed.Length == 0 ? Placeholder : typed;
        codeText.Color = typed.Length == 0 ? Scenes.Theme.TextDim : Scenes.Theme.Coin;
    }
}
