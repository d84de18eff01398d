namespace Pachora.Server.Accounts;

/// <summary>Delivers one-time codes by SMS.</summary>
public interface ISmsSender
{
    Task SendCodeAsync(string mobile, string code);
}
