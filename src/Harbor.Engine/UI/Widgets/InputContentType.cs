namespace Harbor.Engine.UI;

/// <summary>Which characters an input field accepts and how it shows them.</summary>
public enum InputContentType
{
    Standard = 0,
    Autocorrected = 1,
    IntegerNumber = 2,
    DecimalNumber = 3,
    Alphanumeric = 4,
    Name = 5,
    EmailAddress = 6,

    /// <summary>Any character, shown as asterisks.</summary>
    Password = 7,

    /// <summary>Digits, shown as asterisks.</summary>
    Pin = 8,
}
