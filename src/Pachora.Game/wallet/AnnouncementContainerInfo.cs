using System.Numerics;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>
/// The announcement list, loaded each time it is shown; the rows go when it is hidden. A load that got the list
/// counts every announcement as seen; a failed one says so and leaves the seen count as it was.
/// </summary>
public sealed class AnnouncementContainerInfo : Component
{
    public const float RowHeight = 165f;
    public const string AnnouncementType = "Announcement";
    public const string NoRows = "There are no announcements yet.";
    public const string LoadFailed = "Could not load the announcements. Please try again.";

    /// <summary>Makes one row under the content node.</summary>
    public Func<Node, AnnouncementInfo>? RowTemplate;

    public Node? Content;

    public ViewAnnouncment? view;

    public Text? Notice;

    public readonly List<AnnouncementInfo> rows = [];

    /// <summary>The load under way, for whoever waits for it.</summary>
    public Task? Loading { get; private set; }

    protected override void OnEnable() => LoadRequest(0);

    protected override void OnDisable() => ClearRows();

    public void LoadRequest(int index) => Loading = LoadAsync(index);

    public void ViewButtonClicked(AnnouncementDatabase record)
    {
        ArgumentNullException.ThrowIfNull(record);
        view?.ViewAnnouncmentPanel(record.subject, record.message);
    }

    private void ClearRows()
    {
        foreach (var row in rows) if (!row.IsDestroyed) row.Node.Destroy();
        rows.Clear();
        if (Content != null) Content.Size = Content.Size with { Y = 0f };
    }

    private async Task LoadAsync(int index)
    {
        ClearRows();
        SetNotice("");
        var loader = LoaderPanelHandler.sharedInstance;
        var shown = loader?.IsLoaderEnabled == true;
        if (!shown) loader?.ShowLoader();
        string reply;
        try
        {
            reply = await API.Instance.CommunicateWithAPI(API.Get_Announcement);
        }
        finally
        {
            if (!shown) loader?.DisableLoader();
        }
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        var all = AnnouncementAlert.Read(reply);
        if (all == null)
        {
            SetNotice(LoadFailed);
            return;
        }
        World.Preferences.SetInt(AnnouncementAlert.SeenKey, all.Length);
        World.Preferences.Save();
        if (index != 0 || Content == null || RowTemplate == null) return;
        foreach (var a in all)
        {
            if (a.type != AnnouncementType) continue;
            var row = RowTemplate(Content);
            row.AssignData(a, this);
            row.Node.LocalPosition = new Vector2(Content.Size.X / 2f, RowHeight * (rows.Count + 0.5f));
            rows.Add(row);
            Content.Size = Content.Size with { Y = RowHeight * rows.Count };
        }
        if (rows.Count == 0) SetNotice(NoRows);
    }

    private void SetNotice(string text)
    {
        if (Notice == null) return;
        Notice.Content = text;
        Notice.Node.SetActive(text.Length > 0);
    }
}
