namespace Pachora.Engine;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Any text, shown as mask characters.</summary>
    Password,
    /// <summary>Digits and a leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits only, as phone numbers and codes.</summary>
    Digits,
    /// <summary>Digits only, shown as mask characters.</summary>
    Pin,
    /// <summary>A phone number: digits, and one "+" before them for a country code.</summary>
    Phone,
}
