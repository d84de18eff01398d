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

    private readonly List<DataWindow> rows = [];

    protected override void OnEnable()
    {
        std = SavedGames.Read(World);
        if (_ContentTransform == null || DataObject == null) return;
        foreach (var (key, json) in std)
        {
            if (SavedGames.Parse(World, key, json) == null) continue;
            var players = key.Length > 0 && key[^1] == '4' ? 4 : 2;
            var row = DataObject(_ContentTransform, players);
            row.Node.LocalScale = Vector3.One;
            row.Data(key, this);
            rows.Add(row);
        }
        Place();
    }

    protected override void OnDisable()
    {
        foreach (var row in rows) row.Node.Destroy();
        rows.Clear();
        if (_ContentTransform != null) _ContentTransform.Size = _ContentTransform.Size with { Y = 0f };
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
