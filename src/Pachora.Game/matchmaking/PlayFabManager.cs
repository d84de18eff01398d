using Pachora.Engine;
using Pachora.Game.Core;

namespace Pachora.Game.Matchmaking;

/// <summary>
/// The matchmaking manager, kept across scenes: for now the two games on this device, which seat their opponents
/// at once and open the game scene, and the bots' names and pictures.
/// </summary>
public sealed class PlayFabManager : Component
{
    /// <summary>The name of the pending start with bots, cancelled whenever the game scene is opened.</summary>
    public const string StartGameWithBotCall = "StartGameWithBot";

    public const string ComputerNamePrefix = "Computer ";
    public const string LocalPlayerNamePrefix = "Player ";

    /// <summary>
    /// The bots' display names: 56 entries, 54 different, "Riya" and "Kabir" twice. A bot's name is drawn from all
    /// 56 alike, so those two come up twice as often.
    /// </summary>
    internal static readonly IReadOnlyList<string> BotNames =
    [
        "Aarav", "Zoya", "Kabir", "Meera", "Rohan", "Isha", "Vikram", "Anaya",
        "Arjun", "Tara", "Dev", "Nisha", "Kiran", "Leela", "Omar", "Sana",
        "Ravi", "Priya", "Nikhil", "Asha", "Jay", "Mira", "Sahil", "Diya",
        "Karan", "Riya", "Aman", "Pooja", "Yash", "Neha", "Imran", "Lina",
        "Farhan", "Tanvi", "Varun", "Kavya", "Rahul", "Anjali", "Sameer", "Ritu",
        "Zain", "Aisha", "Manav", "Simran", "DiceKing", "LuckySix", "GotiPro", "RedRunner",
        "SafeSquare", "HomeRush", "Pawnstar", "BlueBolt", "QuickGoti", "SixHunter", "Riya", "Kabir",
    ];

    /// <summary>The built-in avatar pictures, taken from the game's picture container when the manager starts.</summary>
    public Sprite[] avatarSprites = [];

    /// <summary>This device created the current room.</summary>
    public bool roomOwner;

    protected override void Awake()
    {
        // Made with the first scene that holds it, it lives for the whole run.
        Node.SurviveSceneLoads();
        GameManager.Instance.type = MyGameType.TwoPlayer;
    }

    protected override void Start()
    {
        GameManager.Instance.playfabManager = this;
        var pictures = World.Find(StaticGameVariablesController.NodeName, includeInactive: true)?.GetComponent<StaticGameVariablesController>();
        avatarSprites = pictures != null ? [.. pictures.avatars] : [];
    }

    /// <summary>A bot's display name, drawn uniformly from the table.</summary>
    public string AIName() => BotNames[World.Random.Range(0, BotNames.Count)];

    /// <summary>A game against the computer: every empty seat gets a bot, then the game scene opens.</summary>
    public void PlayofflineMode()
    {
        var gm = GameManager.Instance;
        CheckAvatars();
        gm.payoutCoins = 0;
        gm.isLocalMultiplayer = true;
        // The seats that are not the local player's are played by the bots.
        gm.isPlayingWithComputer = true;
        StartOnThisDevice(gm, ComputerNamePrefix);
    }

    /// <summary>A game of several people at this device: the others sit on bot ids and play by hand.</summary>
    public void PlayOfflineWithReal()
    {
        var gm = GameManager.Instance;
        CheckAvatars();
        gm.payoutCoins = 0;
        gm.isPlayingWithComputer = false;
        gm.isLocalMultiplayer = true;
        StartOnThisDevice(gm, LocalPlayerNamePrefix);
    }

    /// <summary>Opens the game scene.</summary>
    public void LoadGameScene()
    {
        CancelInvoke(StartGameWithBotCall);
        var gm = GameManager.Instance;
        gm.GameScene = SceneNames.GameScene;
        World.Scenes.LoadScene(gm.GameScene);
    }

    private void StartOnThisDevice(GameManager gm, string namePrefix)
    {
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        gm.firstPlayerInGame = World.Random.Range(0, gm.requiredPlayers);
        for (var i = 0; i <= gm.requiredPlayers - 2; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            gm.opponentsAvatars[i] = RandomBotAvatar();
            gm.opponentsIDs[i] = PlayerObject.BotIdMarker + i;
            gm.opponentsNames[i] = namePrefix + (i + 1);
        }
        LoadGameScene();
    }

    /// <summary>Any built-in avatar but the last, which is never a bot's.</summary>
    private Sprite RandomBotAvatar() => avatarSprites[World.Random.Range(0, avatarSprites.Length - 1)];

    private void CheckAvatars()
    {
        if (avatarSprites.Length < 2)
            throw new InvalidOperationException(
                $"Bots need at least two built-in avatars, and there are {avatarSprites.Length}; the manager takes them from '{StaticGameVariablesController.NodeName}' when it starts.");
    }

    // Called by the screens; matching fills these in.
    public bool imReady;

    public void JoinRoomAndStartGame() { }

    public void StartGame() { }

    public void CancelGame() { }

    public void NoPlayerFound() { }

    public void WaitForNewPlayer() { }

    public void SetPlayerIdentity(string nickName, string avatarIndex) { }
}
