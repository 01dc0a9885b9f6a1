namespace Server.Node;

/// <summary>How the next cuts turn out: by chance, or forced by a fault switch.</summary>
public enum CutOutcome
{
    Chance,
    Success,
    Failure,
}
