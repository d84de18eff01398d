using System.Numerics;
using Pachora.Engine;

namespace Pachora.Game.History;

/// <summary>
/// The "My games" list: a page of the player's online games from the game server, newest first, a row each, built
/// when the list is shown and cleared when it is hidden. A row's button opens the game's replay.
/// </summary>
public sealed class MyGamesList : Component
{
    public const float RowHeight = 54f;

    /// <summary>Makes a row for a game under the content area; answers its replay button.</summary>
    public Func<Node, HistoryEntry, Button>? Row;

    /// <summary>A row's replay button was pressed.</summary>
    public Action<HistoryEntry>? Open;

    public Node? Content;

    /// <summary>Says why nothing is listed: loading, no games yet, or the server's refusal.</summary>
    public Text? Notice;

    public Text? PageLabel;

    private readonly List<Node> rows = [];
    private int request;

    public int Page { get; private set; }

    public bool More { get; private set; }

    public IReadOnlyList<HistoryEntry> Games { get; private set; } = [];

    protected override void OnEnable() => Load(0);

    protected override void OnDisable()
    {
        request++;
        Clear();
    }

    public void Next()
    {
        if (More) Load(Page + 1);
    }

    public void Previous()
    {
        if (Page > 0) Load(Page - 1);
    }

    public async void Load(int page)
    {
        var mine = ++request;
        Clear();
        if (Notice != null) Notice.Content = "Loading your games…";
        var (games, more, error) = await GameHistoryClient.PageAsync(page);
        // A later request, or the list closed meanwhile: this answer is stale.
        if (mine != request) return;
        Page = page;
        More = more;
        Games = games ?? [];
        if (Notice != null) Notice.Content = error ?? (Games.Count == 0 ? page == 0 ? "No online games yet: play one for coins and it shows here." : "No older games." : "");
        if (PageLabel != null) PageLabel.Content = $"Page {page + 1}";
        if (Content == null || Row == null) return;
        var y = RowHeight / 2f;
        foreach (var game in Games)
        {
            var button = Row(Content, game);
            var row = button.Node.Parent ?? button.Node;
            row.LocalPosition = new Vector2(Content.Size.X / 2f, y);
            y += RowHeight;
            var shown = game;
            button.OnClick.AddListener(() => Open?.Invoke(shown));
            rows.Add(row);
        }
        Content.Size = Content.Size with { Y = y };
    }

    private void Clear()
    {
        foreach (var row in rows) row.Destroy();
        rows.Clear();
        if (Content != null) Content.Size = Content.Size with { Y = 0f };
    }
}
