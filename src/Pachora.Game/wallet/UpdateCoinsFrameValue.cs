using System.Globalization;
using Pachora.Engine;
using Pachora.Game.Server;

namespace Pachora.Game.Wallet;

/// <summary>A coin label: shows the player record's balance whenever it changes, checked ten times a second.</summary>
public sealed class UpdateCoinsFrameValue : Component
{
    private const string CheckName = nameof(CheckBalance);

    /// <summary>The label it drives; its own node's text when not set.</summary>
    public Text? label;

    /// <summary>The balance last shown.</summary>
    public int currentValue;

    protected override void Start()
    {
        label ??= Node.GetComponent<Text>();
        InvokeRepeating(CheckName, 0.2f, 0.1f, CheckBalance);
    }

    private void CheckBalance()
    {
        if (API.Instance.playerData is not { } player || label == null || player.amount == currentValue) return;
        currentValue = player.amount;
        label.Content = currentValue == 0 ? "0" : currentValue.ToString(CultureInfo.InvariantCulture);
    }
}
