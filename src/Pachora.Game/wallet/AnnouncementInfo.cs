using Pachora.Engine;

namespace Pachora.Game.Wallet;

/// <summary>One row of the announcement list: its day, subject and message; its button opens the detail panel.</summary>
public sealed class AnnouncementInfo : Component
{
    public AnnouncementDatabase? record;
    public AnnouncementContainerInfo? list;

    public Text? date;
    public Text? subject;
    public Text? message;

    public void AssignData(AnnouncementDatabase data, AnnouncementContainerInfo owner)
    {
        ArgumentNullException.ThrowIfNull(data);
        record = data;
        list = owner;
        if (date != null) date.Content = data.date ?? "";
        if (subject != null) subject.Content = "Subject : " + data.subject;
        if (message != null) message.Content = data.message ?? "";
    }

    public void ViewButtonCLicked()
    {
        if (record != null) list?.ViewButtonClicked(record);
    }
}
