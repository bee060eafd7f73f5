using System.Globalization;
using System.Text;
using OrchardDash.Engine;
using OrchardDash.Shared;

namespace OrchardDash;

/// <summary>
/// The transfer code in the high-score window: this install's code (its account key), a button
/// that copies it to the clipboard, and an entry that takes another machine's code typed or pasted.
/// The entry checks the code as it grows (letters still missing, a character that is not in a
/// code, a check letter that does not match: a typo) and Enter takes a whole, right code, which
/// asks the server for that account's saved data at once. While the entry holds something,
/// Backspace takes back a letter, Esc empties it, and Enter and Space stay with it.
/// </summary>
/// <remarks>The code is shown here and nowhere else; it never goes to the log.</remarks>
public class TransferCode : Behaviour
{
    /// <summary>
    /// Above the button focus: while the entry holds text, Enter takes the code, Backspace and
    /// Esc edit it, and Space is eaten; with the entry empty every key passes on.
    /// </summary>
    public const int KeyOrder = ButtonFocus.KeyOrder + 5;

    /// <summary>The most characters the entry holds, separators left out.</summary>
    public const int MaxTyped = AccountKey.Symbols + 8;

    public const string Placeholder = "Type or paste a code here";
    public const string NoCode = "No code on this machine";
    public const string CopiedNote = "Code copied";
    public const string BadLetterNote = "Not a letter of a code";
    public const string WrongCheckNote = "Check letter wrong. A typo";
    public const string TooLongNote = "Too long for a code";
    public const string OwnCodeNote = "This is your own code";
    public const string ReadyNote = "Press Enter to use this code";
    public const string AskingNote = "Code taken. Asking the server";
    public const string BroughtNote = "Best score and gems brought over";
    public const string UnreachedNote = "Server not reached. Asked again next start";

    public CodeText? OwnCode;
    public CodeText? Entry;
    public CodeText? Note;

    /// <summary>Told when a taken code's saved data has come (or not), to show the new best.</summary>
    public Action? Restored;

    private readonly StringBuilder _typed = new();

    /// <summary>The symbols typed so far, upper case, separators left out.</summary>
    public string Typed => _typed.ToString();

    /// <summary>Shows this install's code and an empty entry.</summary>
    public void Show()
    {
        var code = GameData.TransferCode;
        OwnCode?.Write(code.Length > 0 ? code : NoCode);
        _typed.Clear();
        Refresh();
        Note?.Write("");
    }

    /// <summary>The copy button: this install's code to the clipboard.</summary>
    public void CopyHandle()
    {
        var code = GameData.TransferCode;
        if (code.Length == 0)
        {
            return;
        }

        GameData.CopyText(code);
        Note?.Write(CopiedNote);
    }

    /// <summary>Frame phase 3: listens to the keys and to typed text.</summary>
    protected internal override void Start()
    {
        world!.Keyboard.Subscribe(this, OnKey, KeyOrder);
        world.Keyboard.SubscribeText(this, OnText, KeyOrder);
    }

    private bool OnText(string text)
    {
        var refused = false;
        foreach (var c in text)
        {
            if (c is '-' or ' ')
            {
                continue;
            }

            var grouped = AccountKey.Grouped(c.ToString());
            if (grouped.Length == 0)
            {
                refused = true;
                continue;
            }

            if (_typed.Length < MaxTyped)
            {
                _typed.Append(grouped);
            }
        }

        Refresh();
        if (refused)
        {
            Note?.Write(BadLetterNote);
        }

        return true;
    }

    private bool OnKey(GameKey key)
    {
        if (_typed.Length == 0)
        {
            return false;
        }

        switch (key)
        {
            case GameKey.Backspace:
                _typed.Length--;
                Refresh();
                return true;
            case GameKey.Escape:
                _typed.Clear();
                Refresh();
                return true;
            case GameKey.Enter:
                Take();
                return true;
            case GameKey.Space:
                return true;
            default:
                return false;
        }
    }

    private void Take()
    {
        if (AccountKey.Check(Typed, out var key) != AccountKeyCheck.Valid || key == GameData.UserEmails)
        {
            return;
        }

        if (GameData.GameInterface is not { } bridge || !bridge.TakeAccount(key, Answered))
        {
            return;
        }

        OwnCode?.Write(key);
        _typed.Clear();
        Refresh();
        Note?.Write(AskingNote);
    }

    private void Answered(bool answered)
    {
        if (IsDestroyed)
        {
            return;
        }

        Note?.Write(answered ? BroughtNote : UnreachedNote);
        Restored?.Invoke();
    }

    /// <summary>The entry as typed, and the note on what it holds.</summary>
    private void Refresh()
    {
        var typed = Typed;
        Entry?.Write(typed.Length == 0 ? Placeholder : AccountKey.Grouped(typed));
        Note?.Write(NoteFor(typed));
    }

    /// <summary>The note on an entry: what is missing or wrong, or that it can be taken.</summary>
    public static string NoteFor(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        return AccountKey.Check(typed, out var key) switch
        {
            AccountKeyCheck.Empty => "",
            AccountKeyCheck.TooShort => Missing(AccountKey.Symbols - AccountKey.Grouped(typed).Replace("-", "", StringComparison.Ordinal).Length),
            AccountKeyCheck.TooLong => TooLongNote,
            AccountKeyCheck.BadLetter => BadLetterNote,
            AccountKeyCheck.WrongCheck => WrongCheckNote,
            _ => key == GameData.UserEmails ? OwnCodeNote : ReadyNote,
        };
    }

    private static string Missing(int n) => n == 1 ? "1 more letter" : n.ToString(CultureInfo.InvariantCulture) + " more letters";
}
