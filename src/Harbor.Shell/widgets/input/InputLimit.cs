using System.Text;
using System.Text.RegularExpressions;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// Companion of an input field on the same object: limits the text to <see cref="MaxLimit"/> display
/// units (one per single-byte character, two per other character) and filters special characters
/// (ASCII punctuation and space, common full-width punctuation, line feed, carriage return and tab).
/// </summary>
public class InputLimit : Behaviour
{
    public const string DefaultPattern = "[ _`~!@#$%^&*()+=|{}':;',\\[\\].<>/?~！@#￥%……&*（）——+|{}【】‘；：”“’。，、？]|\n|\r|\t";

    [NotCopied] public InputField? inputField;
    public int MaxLimit = 12;
    [NotCopied] public int currentLength;
    public bool canSpChar;
    [NotCopied] public Action? overLengthEvent;
    [NotCopied] public Action<string>? spCharEvent;
    public string _Regex = DefaultPattern;
    [NotCopied] public Regex? reg;

    [NotCopied] Action<string>? _onChanged;

    /// <summary>Display units of <paramref name="text"/>: per UTF-16 unit its UTF-8 length, at most 2,
    /// so a character outside the basic plane (two units) counts 4.</summary>
    public static int CheckLength(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0;
        int length = 0;
        foreach (char c in text)
            length += c < 0x80 ? 1 : 2;
        return length;
    }

    protected override void Start() => Attach();

    /// <summary>Compiles the pattern and hooks the field; runs before the first frame, or at the first
    /// use when a script reaches the companion sooner.</summary>
    public void Attach()
    {
        if (reg is null)
        {
            try
            {
                reg = new Regex(_Regex ?? DefaultPattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));
            }
            catch (ArgumentException ex)
            {
                Harbor.Engine.Diagnostics.EngineLog.Warning($"InputLimit on \"{SceneObject.Name}\": the pattern is not valid ({ex.Message}); the default is used.");
                reg = new Regex(DefaultPattern, RegexOptions.CultureInvariant);
            }
        }
        var field = SceneObject.GetComponent<InputField>();
        if (field is not { IsAlive: true } || ReferenceEquals(field, inputField))
            return;
        inputField = field;
        field.OnValidateInput = OnValidateInput;
        _onChanged ??= text => currentLength = CheckLength(text);
        field.OnValueChanged.AddListener(_onChanged);
        currentLength = CheckLength(field.Text);
    }

    public char OnValidateInput(string text, int charIndex, char addedChar)
    {
        if (IsSpecial(addedChar))
        {
            spCharEvent?.Invoke(addedChar.ToString());
            if (!canSpChar)
                return '\0';
        }
        // The field offers a pair's halves one at a time: the first needs room for the whole character.
        int length = CheckLength(text) + (char.IsHighSurrogate(addedChar) ? 4 : CheckLength(addedChar.ToString()));
        if (length <= MaxLimit)
        {
            currentLength = length;
            return addedChar;
        }
        overLengthEvent?.Invoke();
        return '\0';
    }

    bool IsSpecial(char c)
    {
        try
        {
            return reg?.IsMatch(c.ToString()) == true;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    protected override void OnDestroy()
    {
        Harbor.Lua.LuaFunction.ReleaseCallback(overLengthEvent);
        Harbor.Lua.LuaFunction.ReleaseCallback(spCharEvent);
        overLengthEvent = null;
        spCharEvent = null;
        if (inputField is { IsAlive: true } field)
        {
            if (_onChanged is not null)
                field.OnValueChanged.RemoveListener(_onChanged);
            if (field.OnValidateInput == OnValidateInput)
                field.OnValidateInput = null;
        }
    }
}
