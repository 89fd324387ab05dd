using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>
/// The question a grown-up answers before anything leaves the program (a web page) or stars are cleared: the sum
/// of two two-digit numbers written in words, which a young child can neither read nor add. It says what will
/// happen (a web page's host in plain words), and cancelling is the default: the back key, Enter with nothing
/// typed, and a wrong answer all close it having done nothing. Digits come from the on-screen pad or the keyboard.
/// </summary>
public sealed class GrownUpGate : Component
{
    public const string WebPageLine = "This opens a web page on:";
    public const string NotOpenedLine = "The page was not opened.";
    public const int MaxDigits = 3;

    public GameObject? panel;
    public Text? whatText;
    public Text? hostText;
    public Text? questionText;
    public Text? answerText;

    /// <summary>Seeded by tests; a fresh question every time the gate opens.</summary>
    public Random random = new();

    Action? onPass, onCancel;
    string typed = "";

    public int first { get; private set; }
    public int second { get; private set; }
    public int answer => first + second;
    public string typedAnswer => typed;
    public bool isOpen => panel != null && panel.activeInHierarchy;

    /// <summary>Asks before a web page opens: its host is shown; the address is not opened unless the answer is right.</summary>
    public void AskToOpen(string address, Action open, Action? cancelled = null) =>
        Ask(WebPageLine, HostOf(address), open, cancelled);

    /// <summary>Opens the gate saying <paramref name="what"/> will happen; <paramref name="pass"/> runs only on the right answer.</summary>
    public void Ask(string what, string? host, Action pass, Action? cancelled = null)
    {
        if (panel == null) { Log.Error("The grown-ups' question has no panel; nothing is done."); cancelled?.Invoke(); return; }
        onPass = pass;
        onCancel = cancelled;
        typed = "";
        first = random.Next(21, 50);
        second = random.Next(21, 50);
        if (whatText != null) whatText.text = what;
        if (hostText != null)
        {
            hostText.text = host ?? "";
            hostText.gameObject.SetActive(!string.IsNullOrEmpty(host));
        }
        if (questionText != null) questionText.text = Question(first, second);
        ShowTyped();
        panel.SetActive(true);
        panel.transform.SetAsLastSibling();
    }

    public static string Question(int a, int b) => $"Grown-ups: type the answer to\n{Words(a)} plus {Words(b)}";

    /// <summary>A digit from the pad.</summary>
    public void Type(int digit)
    {
        if (!isOpen || digit is < 0 or > 9 || typed.Length >= MaxDigits) return;
        typed += (char)('0' + digit);
        ShowTyped();
    }

    public void Erase()
    {
        if (!isOpen || typed.Length == 0) return;
        typed = typed[..^1];
        ShowTyped();
    }

    /// <summary>Checks the typed answer: right does what was asked, anything else closes having done nothing.</summary>
    public void Confirm()
    {
        if (!isOpen) return;
        bool right = typed.Length > 0 && int.TryParse(typed, out int n) && n == answer;
        if (!right)
        {
            Log.Debug("Grown-ups' question answered wrongly: nothing done.");
            Cancel();
            return;
        }
        var pass = onPass;
        Close();
        pass?.Invoke();
    }

    public void Cancel()
    {
        if (!isOpen) return;
        var cancelled = onCancel;
        Close();
        cancelled?.Invoke();
    }

    void Close()
    {
        onPass = null;
        onCancel = null;
        typed = "";
        panel?.SetActive(false);
    }

    void ShowTyped()
    {
        if (answerText != null) answerText.text = typed.Length == 0 ? "?" : typed;
    }

    protected override void Update()
    {
        if (!isOpen) return;
        foreach (var c in Input.inputString)
            if (c is >= '0' and <= '9') Type(c - '0');
        if (Input.GetKeyDown(Key.Backspace)) Erase();
        // Enter with nothing typed is the default button: Cancel.
        if (Input.GetKeyDown(Key.Enter) && KeyNavigation.Focused == null)
        {
            if (typed.Length == 0) Cancel();
            else Confirm();
        }
    }

    /// <summary>The address's host as a person reads it ("www.example.com"); the address itself when it has none.</summary>
    public static string HostOf(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host))
        {
            string host;
            try { host = uri.IdnHost; }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException) { host = uri.Host; }
            return host.TrimEnd('.');
        }
        return address.Length > 80 ? address[..80] + "…" : address;
    }

    static readonly string[] Ones = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen"];
    static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    /// <summary>A number below a hundred in words: 42 gives "forty-two".</summary>
    public static string Words(int n)
    {
        if (n is < 0 or > 99) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (n < 20) return Ones[n];
        return n % 10 == 0 ? Tens[n / 10] : Tens[n / 10] + "-" + Ones[n % 10];
    }
}
