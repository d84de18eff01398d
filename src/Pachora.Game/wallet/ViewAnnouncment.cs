using Pachora.Engine;

namespace Pachora.Game.Wallet;

/// <summary>The detail panel of one announcement: its subject and its whole message.</summary>
public sealed class ViewAnnouncment : Component
{
    public Text? subject;
    public Text? message;

    public void ViewAnnouncmentPanel(string? subjectText, string? messageText)
    {
        if (subject != null) subject.Content = subjectText ?? "";
        if (message != null) message.Content = messageText ?? "";
        Node.SetActive(true);
    }
}
