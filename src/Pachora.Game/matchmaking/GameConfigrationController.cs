using System.Globalization;
using System.Text.Json;
using Pachora.Engine;
using Pachora.Game.Core;
using Pachora.Game.Platform;
using Pachora.Game.Server;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The configuration screen of an online game: the mode, the entry fee from the fees the server allows, and the
/// start, which checks the balance and opens the match-making screen for a random search.
/// </summary>
public sealed class GameConfigrationController : Component
{
    public const string TwoPlayersTitle = "Two Players";
    public const string FourPlayersTitle = "Four Players";
    public const string PrivateRoomTitle = "Private Room";

    /// <summary>The fee of a private room, which has no stepper.</summary>
    public const int PrivateRoomFee = 100;

    public Text? TitleText;
    public Text? bidText;
    public Button? MinusButton;
    public Button? PlusButton;

    /// <summary>The mode toggles, in the order of <see cref="modes"/>.</summary>
    public Toggle?[] Toggles = new Toggle?[3];

    public MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];

    public int currentBidIndex;

    /// <summary>The private room dialog.</summary>
    public Node? privateRoomJoin;

    /// <summary>The start button; it waits for the fee list.</summary>
    public Button? StartButton;

    /// <summary>The fee list in use.</summary>
    public TournmantSetting _TourBetData = BuiltIn();

    // JSON keys are the field names.

    private readonly List<Action<bool>> listeners = [];

    // Each showing asks for the list once; a reply to an earlier showing is left alone.
    private int loads;

    private static GameManager Gm => GameManager.Instance;

    /// <summary>The fees to walk when the server gives none.</summary>
    public static TournmantSetting BuiltIn() => new() { type = [.. StaticStrings.bidValues] };

    protected override void OnEnable()
    {
        _ = LoadBetAmount();
        ShowScreen();
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < Toggles.Length && i < listeners.Count; i++) Toggles[i]?.OnValueChanged.RemoveListener(listeners[i]);
        listeners.Clear();
        // A reply that comes after the screen has closed changes nothing.
        loads++;
        // The scene is being unloaded: the screen's widgets went first, and there is nothing left to reset.
        if (Array.Exists(Toggles, t => t?.Node.IsDestroyed == true)) return;
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        UpdateBid(false);
        SelectClassic();
    }

    /// <summary>Fetches the allowed fees; the built-in list when the server cannot say. The first fee becomes the game's.</summary>
    public async Task LoadBetAmount()
    {
        var load = ++loads;
        if (StartButton != null) StartButton.Interactable = false;
        var loader = LoaderPanelHandler.sharedInstance;
        loader?.ShowLoader();
        var reply = await API.Instance.CommunicateWithAPI(API.Tournmant_Setting);
        if (IsDestroyed) return;
        if (load != loads)
        {
            // This showing is over, or a later one asked again and owns the overlay.
            if (!Node.ActiveInHierarchy) loader?.DisableLoader();
            return;
        }
        var settings = Read(reply);
        if (settings == null) World.Log.Info("No fee list from the server; the built-in fees are used.");
        _TourBetData = settings ?? BuiltIn();
        currentBidIndex = 0;
        // A private room keeps its own fee; a random game takes the first fee of the list.
        if (Gm.type == MyGameType.Private) UpdateBid(false);
        else UpdateBid(true);
        if (Gm.type == MyGameType.Private && bidText != null) bidText.Content = Gm.payoutCoins.ToString(CultureInfo.InvariantCulture);
        if (StartButton != null) StartButton.Interactable = true;
        loader?.DisableLoader();
    }

    /// <summary>Shows the selected fee and sets the stepper's buttons; with <paramref name="changeBidInGM"/> the fee becomes the game's.</summary>
    public void UpdateBid(bool changeBidInGM)
    {
        var fees = _TourBetData.type;
        if (fees.Length == 0) return;
        currentBidIndex = Math.Clamp(currentBidIndex, 0, fees.Length - 1);
        var fee = fees[currentBidIndex];
        if (bidText != null) bidText.Content = fee.ToString(CultureInfo.InvariantCulture);
        if (changeBidInGM) Gm.payoutCoins = fee;
        if (MinusButton != null) MinusButton.Interactable = currentBidIndex != 0;
        if (PlusButton != null) PlusButton.Interactable = currentBidIndex + 1 != fees.Length;
    }

    public void IncreaseBid()
    {
        if (currentBidIndex >= _TourBetData.type.Length - 1) return;
        currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(true);
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive) Gm.mode = mode;
    }

    /// <summary>The start: a balance below the fee shows the low-balance dialog; otherwise the random search begins.</summary>
    public void startGame()
    {
        var gm = Gm;
        var player = API.Instance.playerData;
        var balance = player?.amount ?? 0;
        if (balance < gm.payoutCoins)
        {
            gm.dialog?.SetActive(true);
            return;
        }
        var manager = PlayFabManager.Of(World);
        manager?.SetLocalIdentity();
        RoomServices.For(World).ConnectUsingSettings("1.0");
        if (!SetMyData.OpenSearch(gm)) World.Log.Warning("The menu has no match-making screen to show the search on.");
        manager?.JoinRoomAndStartGame();
    }

    /// <summary>The private setup: a fixed fee of 100 and the Classic mode only.</summary>
    public void DisabledToggle()
    {
        if (bidText != null) bidText.Content = PrivateRoomFee.ToString(CultureInfo.InvariantCulture);
        Toggles[1]?.Node.SetActive(false);
        Toggles[2]?.Node.SetActive(false);
        MinusButton?.Node.SetActive(false);
        PlusButton?.Node.SetActive(false);
        Gm.payoutCoins = PrivateRoomFee;
    }

    public void setCreatedProvateRoom() => Gm.JoinedByID = false;

    public void HideThisScreen() => Node.SetActive(false);

    /// <summary>Escape closes the screen; answers whether it was open.</summary>
    public bool CloseOnEscape()
    {
        if (!Node.ActiveInHierarchy) return false;
        HideThisScreen();
        return true;
    }

    /// <summary>The fee list of a reply; null unless it holds at least one fee, every one positive.</summary>
    public static TournmantSetting? Read(string reply)
    {
        if (string.IsNullOrWhiteSpace(reply)) return null;
        try
        {
            return JsonSerializer.Deserialize<TournmantSetting>(reply, API.Json) is { type: { Length: > 0 } fees } settings && fees.All(f => f > 0) ? settings : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void ShowScreen()
    {
        var gm = Gm;
        listeners.Clear();
        for (var i = 0; i < Toggles.Length; i++)
        {
            var mode = i < modes.Length ? modes[i] : MyGameMode.Classic;
            Action<bool> listener = on => ChangeGameMode(on, mode);
            listeners.Add(listener);
            Toggles[i]?.OnValueChanged.AddListener(listener);
        }
        SelectClassic();
        gm.mode = MyGameMode.Classic;

        var isPrivate = gm.type == MyGameType.Private;
        // A random game after a private one has its modes and stepper back.
        Toggles[1]?.Node.SetActive(!isPrivate);
        Toggles[2]?.Node.SetActive(!isPrivate);
        MinusButton?.Node.SetActive(!isPrivate);
        PlusButton?.Node.SetActive(!isPrivate);
        // The private room dialog starts that game; the start button is for random ones.
        StartButton?.Node.SetActive(!isPrivate);
        switch (gm.type)
        {
            case MyGameType.TwoPlayer:
                SetTitle(TwoPlayersTitle);
                break;
            case MyGameType.FourPlayer:
                SetTitle(FourPlayersTitle);
                break;
            case MyGameType.Private:
                SetTitle(PrivateRoomTitle);
                privateRoomJoin?.SetActive(true);
                DisabledToggle();
                break;
        }
    }

    // Through the toggles' own change, so that each one's look follows.
    private void SelectClassic()
    {
        if (Toggles[0] is { } classic) classic.IsOn = true;
        for (var i = 1; i < Toggles.Length; i++)
            if (Toggles[i] is { IsOn: true } other) other.IsOn = false;
            else Toggles[i]?.SetIsOnWithoutNotify(false);
    }

    private void SetTitle(string title)
    {
        if (TitleText != null) TitleText.Content = title;
    }
}
