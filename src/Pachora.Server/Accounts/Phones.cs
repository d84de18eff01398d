using Microsoft.Extensions.Options;
using PhoneNumbers;
using Pachora.Server.Hosting;

namespace Pachora.Server.Accounts;

/// <summary>
/// Phone numbers in the one form they are stored and compared in, E.164 ("+919812345678"): however a player types a
/// number ("09812345678", "0091 98123 45678"), it is one account.
/// </summary>
public sealed class Phones
{
    private static readonly PhoneNumberUtil Util = PhoneNumberUtil.GetInstance();

    private readonly string _defaultRegion;
    private readonly HashSet<string> _allowed;

    public Phones(IOptions<ServerOptions> options)
    {
        var phones = options.Value.Phones;
        _defaultRegion = phones.DefaultRegion.ToUpperInvariant();
        _allowed = new HashSet<string>((phones.AllowedRegions ?? [_defaultRegion]).Select(r => r.ToUpperInvariant()), StringComparer.Ordinal);
    }

    /// <summary>True when the region is one that libphonenumber knows.</summary>
    public static bool IsRegion(string region) => Util.GetSupportedRegions().Contains(region.ToUpperInvariant());

    /// <summary>The number in E.164, or null when the text is not a valid phone number.</summary>
    public string? ToE164(string? text)
    {
        // Digits and the usual separators only: the parser would also read letters as digits and "ext." as an extension.
        if (text is not { Length: > 0 and <= 32 } || text.Any(c => !(char.IsAsciiDigit(c) || c is '+' or ' ' or '-' or '(' or ')' or '.')))
            return null;
        try
        {
            var number = Util.Parse(text, _defaultRegion);
            return Util.IsValidNumber(number) ? Util.Format(number, PhoneNumberFormat.E164) : null;
        }
        catch (NumberParseException)
        {
            return null;
        }
    }

    /// <summary>True when one-time codes may be sent to this number (in E.164).</summary>
    public bool MayReceiveCodes(string e164)
    {
        try
        {
            return _allowed.Contains(Util.GetRegionCodeForNumber(Util.Parse(e164, null)));
        }
        catch (NumberParseException)
        {
            return false;
        }
    }

    /// <summary>The allowed regions, for a refusal that says which numbers are taken.</summary>
    public string AllowedRegions => string.Join(", ", _allowed.Order(StringComparer.Ordinal));
}
