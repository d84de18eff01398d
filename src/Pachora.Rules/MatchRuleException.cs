namespace Pachora.Rules;

/// <summary>An action the rules do not allow at this point of the match; the match is left as it was.</summary>
public sealed class MatchRuleException(string message) : InvalidOperationException(message);
