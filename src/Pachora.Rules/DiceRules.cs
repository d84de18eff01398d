/*
 * Gives players a plain-word account of what Match.Draw does, so a change to the draw must be
 * matched here. The counts follow from its counters: a seat's first limit is 3 to 6 on a
 * zero-based index, hence the 4th to 7th roll, and later limits are 15 to 19.
 */
namespace Pachora.Rules;

/// <summary>The generator's rules in plain words, as a player reads them beside a replay.</summary>
public static class DiceRules
{
    public static IReadOnlyList<string> Explanation { get; } =
    [
        "Before the first roll the room fixes a secret seed and shows everyone its SHA-256 fingerprint; at the end it reveals the seed. A different seed would have a different fingerprint, so the room cannot change its mind mid-game.",
        "Every roll is drawn from that seed in order: draw n mixes the seed with n (SplitMix64), and each face is equally likely. Anyone with the seed draws the same rolls again.",
        "The dice never shows a number that would put one of your pawns on another of your own on an ordinary square, unless every number would.",
        "Your first six comes by your 4th to 7th roll at the latest, and after a six the next comes within 15 to 19 rolls; the exact count is itself drawn from the seed. A due six waits a roll if it would stack your pawns.",
        "Never three sixes in a row: a third six becomes a 1 to 5.",
    ];
}
