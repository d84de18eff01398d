using System.Numerics;
using Pachora.Engine;

namespace Pachora.Game.Session;

/// <summary>
/// The saved-games list of the menu: a row per readable saved game in saving order, built when the list is shown
/// and cleared when it is hidden. A record that cannot be read is left out (and logged); the others still list.
/// </summary>
public sealed class AllSavedGames : Component
{
    public const float RowHeight = 84f;

    /// <summary>Makes an empty row for a game of 2 or 4 players under the content area.</summary>
    public Func<Node, int, DataWindow>? DataObject;

    public Node? _ContentTransform;

    /// <summary>Shown when there is nothing to list, or when an unreadable list was set aside.</summary>
    public Text? Notice;

    public OrderedDictionary<string, string> std = [];

    /// <summary>Asks before a game is deleted; without it a delete acts at once.</summary>
    public Node? DeleteQuestion;

    /// <summary>Names the game the question is about.</summary>
    public Text? DeleteQuestionText;

    private readonly List<DataWindow> rows = [];
    private (string Key, DataWindow Row)? toDelete;

    /// <summary>The game the delete question is about, while it is asked.</summary>
    public string? KeyToDelete => toDelete?.Key;

    protected override void OnEnable()
    {
        std = SavedGames.Read(World);
        if (_ContentTransform == null || DataObject == null) return;
        foreach (var (key, json) in std)
        {
            if (SavedGames.Parse(World, key, json) is not { } record) continue;
            var players = key.Length > 0 && key[^1] == '4' ? 4 : 2;
            var row = DataObject(_ContentTransform, players);
            row.Node.LocalScale = Vector3.One;
            row.Data(key, this, record);
            rows.Add(row);
        }
        Place();
    }

    protected override void OnDisable()
    {
        CancelRemove();
        foreach (var row in rows) row.Node.Destroy();
        rows.Clear();
        if (_ContentTransform != null) _ContentTransform.Size = _ContentTransform.Size with { Y = 0f };
    }

    /// <summary>A row's delete button: asks whether the game is to be deleted, naming it.</summary>
    public void AskToRemove(string key, DataWindow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (DeleteQuestion == null)
        {
            RemoveData(key, row);
            return;
        }
        toDelete = (key, row);
        if (DeleteQuestionText != null) DeleteQuestionText.Content = "The game saved on " + row.SavedAt + " will be gone for good.";
        DeleteQuestion.SetActive(true);
    }

    /// <summary>The question's delete button.</summary>
    public void ConfirmRemove()
    {
        DeleteQuestion?.SetActive(false);
        if (toDelete is not { } pending) return;
        toDelete = null;
        RemoveData(pending.Key, pending.Row);
    }

    /// <summary>The question's keep button: nothing is deleted.</summary>
    public void CancelRemove()
    {
        toDelete = null;
        // Also called as the list closes, which may be the menu going away with the question in it.
        if (DeleteQuestion is { IsDestroyed: false }) DeleteQuestion.SetActive(false);
    }

    /// <summary>Escape: the delete question closes first, then the list; false when neither was open.</summary>
    public bool CloseOnEscape()
    {
        if (!Node.ActiveInHierarchy) return false;
        if (DeleteQuestion is { ActiveSelf: true }) CancelRemove();
        else Node.SetActive(false);
        return true;
    }

    /// <summary>Deletes the saved game and its row.</summary>
    public void RemoveData(string key, DataWindow row)
    {
        std = SavedGames.Read(World);
        std.Remove(key);
        SavedGames.Write(World, std);
        rows.Remove(row);
        row.Node.Destroy();
        Place();
    }

    private void Place()
    {
        if (_ContentTransform == null) return;
        var width = _ContentTransform.Size.X;
        for (var i = 0; i < rows.Count; i++) rows[i].Node.LocalPosition = new Vector2(width / 2f, RowHeight * (i + 0.5f));
        _ContentTransform.Size = new Vector2(width, RowHeight * rows.Count);
        if (Notice != null)
        {
            Notice.Content = rows.Count > 0 ? ""
                : SavedGames.AnySetAside(World) ? "An unreadable list of saved games was set aside; nothing else is saved."
                : "No saved games yet. Leave a pass-and-play game to save it.";
            Notice.Node.SetActive(rows.Count == 0);
        }
    }
}
