using System.Collections;
using System.Numerics;
using Pachora.Engine;

namespace Pachora.Bench;

/// <summary>
/// The timed work of a table: a per-frame spin, a dice face flipping on a cached wait, a watcher that moves the
/// pulse to the pawns of the seat to play when the turn passes, a real-time ping and a repeating heartbeat call.
/// </summary>
internal sealed class TableRoutines : Component
{
    private static readonly string[] Faces = ["1", "2", "3", "4", "5", "6"];

    private readonly WaitForSeconds faceWait = new(0.25f);
    private readonly WaitForSecondsRealtime pingWait = new(1f);
    private WaitUntil? turnPassed;
    private int seenTurn;
    private int heartbeats;

    public TurnTimer? Timer { get; set; }

    public Node? Spinner { get; set; }

    public Text? DiceFace { get; set; }

    public Text? Ping { get; set; }

    public Text? Badge { get; set; }

    /// <summary>Pawn animators by seat.</summary>
    public Animator[][] Pawns { get; set; } = [];

    public const int RoutineCount = 4;

    protected override void Start()
    {
        turnPassed = new WaitUntil(() => Timer!.Turn != seenTurn);
        PulseSeat(0);
        StartRoutine(Spin());
        StartRoutine(FlipFaces());
        StartRoutine(WatchTurns());
        StartRoutine(PingLoop());
        InvokeRepeating("Heartbeat", 0.5f, 0.5f, Heartbeat);
    }

    private IEnumerator Spin()
    {
        while (true)
        {
            Spinner!.LocalRotation = (Spinner.LocalRotation + 90f * Time.DeltaTime) % 360f;
            yield return null;
        }
    }

    private IEnumerator FlipFaces()
    {
        var i = 0;
        while (true)
        {
            DiceFace!.Content = Faces[i++ % Faces.Length];
            yield return faceWait;
        }
    }

    private IEnumerator WatchTurns()
    {
        while (true)
        {
            yield return turnPassed;
            var previous = seenTurn % Pawns.Length;
            seenTurn = Timer!.Turn;
            foreach (var a in Pawns[previous])
            {
                a.Stop();
                a.Node.LocalScale = Vector3.One;
            }
            PulseSeat(seenTurn % Pawns.Length);
        }
    }

    private IEnumerator PingLoop()
    {
        var ms = 40;
        while (true)
        {
            ms = 30 + (ms * 7 + 11) % 50;
            Ping!.Content = NumberText.Of(ms);
            yield return pingWait;
        }
    }

    private void PulseSeat(int seat)
    {
        foreach (var a in Pawns[seat]) a.Play("Pulse");
    }

    private void Heartbeat()
    {
        heartbeats++;
        Badge!.Content = NumberText.Of(heartbeats % 100);
    }
}
