using Pachora.Engine;

namespace Pachora.Game.Server;

/// <summary>
/// The balance poll: 2 seconds after it starts and then 5 seconds after each poll ends, the logged-in player's
/// balance is read again, which is how recharges, withdrawals, rewards and results reach the coin labels.
/// A failed poll changes nothing; with nobody logged in no request goes out and the polling goes on.
/// </summary>
public sealed class UserListener : Component
{
    public const float FirstPollSeconds = 2f;
    public const float IntervalSeconds = 5f;
    private const string PollName = nameof(UpdatingInInterval);

    /// <summary>The world's live poll; null when none has started.</summary>
    public static UserListener? SharedInstance => SoleComponent.Live<UserListener>();

    /// <summary>One poll; it schedules the next one when it is done.</summary>
    public async void UpdatingInInterval()
    {
        try
        {
            var api = API.Instance;
            if (api.playerData is { id.Length: > 0 } player && await api.FetchBalance(player) is { } balance) api.BalanceArrived(player, balance);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Exception(e, "the balance poll");
        }
        if (!IsDestroyed) Invoke(PollName, IntervalSeconds, UpdatingInInterval);
    }

    protected override void Awake()
    {
        if (SoleComponent.Claim(this)) Node.SurviveSceneLoads();
    }

    protected override void Start() => Invoke(PollName, FirstPollSeconds, UpdatingInInterval);

    protected override void OnDestroy() => SoleComponent.Release(this);
}
